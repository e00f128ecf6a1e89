/*
 * Passes the arguments to CommandLine.Run and returns its result as exit code.
 */
namespace Tarvolen.Desktop;

public static class Program
{
    public static int Main(string[] args) => Cli.CommandLine.Run(args);
}
