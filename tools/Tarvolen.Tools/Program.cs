namespace Tarvolen.Tools;

public static class Program
{
    public static int Main(string[] args) => ToolsCommandLine.Run(args);
}
