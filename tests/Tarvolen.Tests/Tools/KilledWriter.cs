using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tarvolen.Tests.Tools;

/// <summary>
/// Runs a writer harness of the tools project (<c>Tarvolen.Tools COMMAND FOLDER</c>) as a child process and kills it,
/// for the crash-safety tests. Each line the writer prints reports a write that had returned before it was printed.
/// </summary>
internal static class KilledWriter
{
    /// <summary>
    /// Starts the writer, hands each line it prints to <paramref name="onLine"/> (on another thread) and kills it:
    /// with <paramref name="afterFirstLine"/> once it has printed a line, after a random pause of up to 40 ms;
    /// without, at a random moment of its start-up or first load. Every line is delivered when this returns.
    /// </summary>
    public static void RunAndKill(string command, string folder, Random random, bool afterFirstLine, Action<string> onLine)
    {
        using var printed = new ManualResetEventSlim();
        var errors = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = StartInfo(command, folder) };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            onLine(e.Data);
            printed.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) errors.Enqueue(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (afterFirstLine)
            {
                Assert.True(SpinWait.SpinUntil(() => printed.IsSet || process.HasExited, 60_000) && !process.HasExited,
                    $"{command} never wrote (exited: {process.HasExited}): {string.Join(" | ", errors)}");
            }

            Thread.Sleep(random.Next(0, 40));
        }
        finally
        {
            process.Kill();
            // Without a timeout this also waits for the last lines to be handed over.
            process.WaitForExit();
        }
    }

    /// <summary>Runs a writer that is expected to stop on its own (within a minute): its exit code and both outputs.</summary>
    public static (int ExitCode, string Output, string Errors) RunToExit(string command, string folder)
    {
        using var process = Process.Start(StartInfo(command, folder))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail($"{command} did not stop");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    private static ProcessStartInfo StartInfo(string command, string folder)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvolen.Tools.dll"));
        info.ArgumentList.Add(command);
        info.ArgumentList.Add(folder);
        return info;
    }
}
