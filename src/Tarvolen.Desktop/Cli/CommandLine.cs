namespace Tarvolen.Desktop.Cli;

/// <summary>The player's command line: play (also when nothing is named), the version and the help.</summary>
public static class CommandLine
{
    public const string PROGRAM = "Tarvolen.Desktop";
    public const string VERSION = ModeCommandLine.VERSION;
    public const int USAGE_ERROR = ModeCommandLine.USAGE_ERROR;

    private static readonly ModeCommandLine s_player = new(PROGRAM,
        $"Tarvolen Drift. With no options it plays; {PROGRAM} --frames 240 plays for 240 frames.",
        PlayMode.NAME,
        PlayMode.CreateCommand,
        ReplayMode.CreateCommand);

    /// <summary>Parses, then plays; returns the process's exit code.</summary>
    public static int Run(string[] args) => s_player.Run(args);

    /// <inheritdoc cref="ModeCommandLine.Parse"/>
    internal static Mode? Parse(string[] args, out int exitCode) => s_player.Parse(args, out exitCode);

    /// <summary>The program's informational version (the package version, and the source revision when the build knows it).</summary>
    public static string InformationalVersion => ModeCommandLine.InformationalVersion;
}
