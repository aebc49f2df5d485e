// The server answers with the codes the game knows; both read them from the shared wire project.
global using Codes = Velmaris.Net.ApiCodes;
