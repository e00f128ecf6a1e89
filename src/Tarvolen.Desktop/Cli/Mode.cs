namespace Tarvolen.Desktop.Cli;

/// <summary>
/// One way to start the program, as read from the command line: which mode and with what settings. Parsing builds
/// one; <see cref="Run"/> carries it out and returns the exit code.
/// </summary>
internal abstract record Mode
{
    public abstract int Run();
}
