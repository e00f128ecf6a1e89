using System.Diagnostics;
using Tarvolen.Tools;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class PreferenceCrashTests
{
    private const int ROUNDS = 10;

    [Fact]
    public void KillingAWriterAtRandomMomentsKeepsEveryFinishedWriteAndNeverLeavesGarbage()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var random = new Random(5);
        int previous = 0;

        for (int round = 0; round < ROUNDS; round++)
        {
            int confirmed = previous;
            var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var child = StartWriter(folder.Path, value => InterlockedMax(ref confirmed, value), errors.Enqueue);
            try
            {
                // Most rounds kill mid-stream; some kill during start-up or the first load.
                if (round % 3 != 0) Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref confirmed) > previous || child.HasExited, 60_000) && !child.HasExited,
                    $"writer never wrote (exited: {child.HasExited}): {string.Join(" | ", errors)}");
                Thread.Sleep(random.Next(0, 40));
            }
            finally
            {
                child.Kill();
                child.WaitForExit();
            }

            int loaded = new FilePreferenceStore(folder.Path).GetInt(PrefStressCommand.COUNTER_KEY, 0);
            // Every value the writer reported had returned from SetInt, so it must have survived the kill.
            Assert.True(loaded >= Volatile.Read(ref confirmed), $"round {round}: loaded {loaded}, confirmed {confirmed}");
            Assert.True(loaded >= previous);
            previous = loaded;
        }

        Assert.True(previous > 0);
        Assert.Equal(0, log.Errors);
        Assert.Equal(0, log.Warnings);
        Assert.Equal(new[] { FilePreferenceStore.FILE_NAME, FilePreferenceStore.FILE_NAME + DurableFile.BACKUP_SUFFIX },
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    private static Process StartWriter(string folder, Action<int> onConfirmed, Action<string> onError)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvolen.Tools.dll"));
        info.ArgumentList.Add("pref-stress");
        info.ArgumentList.Add(folder);
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (int.TryParse(e.Data, out int value)) onConfirmed(value);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) onError(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
