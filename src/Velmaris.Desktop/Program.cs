using Velmaris.Desktop;

return DesktopProgram.Main(args);
