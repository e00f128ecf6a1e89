namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// How a run ends whose player data could not be saved: one line saying why, and an exit code of its own, so a script
/// never takes a run that lost its progress for one that kept it.
/// </summary>
public static class ProgressNotSaved
{
    /// <summary>The run went through, but what it won is not on disk.</summary>
    public const int EXIT_CODE = 3;

    /// <summary>
    /// <paramref name="exitCode"/>, or <see cref="EXIT_CODE"/> in place of success when <paramref name="saveProblem"/>
    /// says saving did not work, after printing why.
    /// </summary>
    public static int ExitCode(int exitCode, string? saveProblem)
    {
        if (saveProblem == null) return exitCode;
        Console.Error.WriteLine($"Progress was not saved: {saveProblem}");
        return exitCode == 0 ? EXIT_CODE : exitCode;
    }
}
