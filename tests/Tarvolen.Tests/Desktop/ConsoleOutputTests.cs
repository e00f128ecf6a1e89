/*
 * The tools program runs headless as a child process, and its exit code and captured streams show
 * where log lines end up. RunAsync starts it and gathers all three. One test gives it a usable
 * data folder and finds the info lines in the log file there; the other gives it an unusable path
 * and expects exit code 3 with an error on the console.
 */
using System.Diagnostics;

namespace Tarvolen.Tests.Desktop;

/// <summary>What a player who starts the game from a terminal sees there: only what needs attention.</summary>
public sealed class ConsoleOutputTests
{
    [Fact]
    public async Task WithAPlayerFolderTheInfoLinesGoToThePlayerLogOnly()
    {
        using var folder = new TempFolder();
        var (code, output, error) = await RunAsync("--headless", "--frames", "60", "--data-dir", folder.Path);

        Assert.Equal(0, code);
        Assert.StartsWith("headless: 60 frames", output);
        // TrimEnd drops the final newline, which would otherwise split off an empty second entry.
        Assert.Single(output.TrimEnd().Split('\n'));
        Assert.Equal("", error);
        string log = File.ReadAllText(folder.File("player.log"));
        Assert.Contains("[info] Tarvolen Drift", log);
        Assert.Contains("[info] Screen: Menu", log);
    }

    [Fact]
    public async Task WithAnUnusableFolderTheConsoleStillShowsOnlyWarningsAndErrors()
    {
        using var folder = new TempFolder();
        // A plain file already holds this name, so it cannot serve as a directory.
        File.WriteAllText(folder.File("taken"), "");
        var (code, output, error) = await RunAsync("--headless", "--frames", "30", "--data-dir", folder.File("taken"));

        Assert.Equal(3, code);
        Assert.StartsWith("headless: 30 frames", output);
        Assert.DoesNotContain("[info]", output + error);
        Assert.Contains("[error] Cannot use the player-data folder", error);
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvolen.Tools.dll"));
        foreach (string arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Reading of the error stream starts before standard output is awaited, so neither pipe
        // can fill up and stall the child.
        var error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, output, await error);
    }
}
