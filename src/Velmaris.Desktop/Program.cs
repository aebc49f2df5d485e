/*
 * Hands the command-line arguments to DesktopProgram.Run and returns its result as the process's
 * exit code.
 */
using Velmaris.Desktop;

return DesktopProgram.Run(args);
