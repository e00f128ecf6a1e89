/*
 * Each round launches two simulated races as separate processes on a fresh temporary folder, then
 * compares their exit codes with the score file left behind. Start builds the command line and
 * Finish collects the exit code and both streams. StoredStages reads the seeds from the saved
 * records. A process may exit with the in-use code, but one that exits with 0 must have its stage
 * among the records.
 */
using System.Diagnostics;
using System.Text.Json;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Desktop.Cli;

/// <summary>Two copies of the game started together on one data folder: one of them plays, the other is refused.</summary>
public sealed class TwoCopiesTests
{
    private static readonly int s_pairs = Reliability.Count(2, 20);

    [Fact]
    public void TwoCopiesOnOneFolderNeverLoseARecord()
    {
        int refused = 0;
        for (int pair = 0; pair < s_pairs; pair++)
        {
            using var folder = new TempFolder();
            // The two stages of a pair differ by 30, so a record shows which process wrote it:
            // pair 0 runs 11 and 41, pair 1 runs 12 and 42.
            int[] stages = [11 + pair, 41 + pair];
            // ToArray starts both processes before Finish waits for either; a lazy sequence would
            // run them one after the other and they would not overlap.
            var runs = stages.Select(stage => Start(stage, folder.Path)).ToArray();
            var results = runs.Select(Finish).ToArray();

            var stored = StoredStages(folder.File(PlayerLocalScoreStorage.FILE_NAME));
            for (int i = 0; i < 2; i++)
            {
                var (code, output, error) = results[i];
                if (code == DataFolderLock.IN_USE_EXIT_CODE)
                {
                    refused++;
                    Assert.Equal("", output);
                    Assert.Equal(DataFolderLock.IN_USE_MESSAGE, error.Trim());
                    continue;
                }

                Assert.True(code == 0, $"pair {pair}, stage {stages[i]}: exit code {code}: {error}");
                Assert.Contains(stages[i], stored);
            }

            // Refusing both copies would pass the loop above, so at least one must have played.
            Assert.Contains(results, r => r.Code == 0);
        }

        Reliability.Report($"two copies: {s_pairs} pairs, {refused} second copies refused, no record lost");
    }

    private static Process Start(int stage, string folder)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvolen.Tools.dll"));
        foreach (string arg in new[] { "--simulate-race", stage.ToString(), "--data-dir", folder }) info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    private static (int Code, string Output, string Error) Finish(Process process)
    {
        using (process)
        {
            // Both reads begin before the wait, because a child that fills an unread pipe would
            // block and not exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                process.Kill();
                Assert.Fail("a copy did not stop");
            }

            process.WaitForExit();
            return (process.ExitCode, output.Result, error.Result);
        }
    }

    /// <summary>
    /// A missing file gives an empty set, so a run that reported success then fails the check for
    /// its stage.
    /// </summary>
    private static HashSet<int> StoredStages(string path) => File.Exists(path)
        ? JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("records").EnumerateArray()
            .Select(r => r.GetProperty("Seed").GetInt32()).ToHashSet()
        : [];
}
