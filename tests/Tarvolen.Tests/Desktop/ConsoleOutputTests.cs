using System.Diagnostics;

namespace Tarvolen.Tests.Desktop;

/// <summary>What a player who starts the game from a terminal sees there: only what needs attention.</summary>
public sealed class ConsoleOutputTests
{
    [Fact]
    public async Task WithAPlayerFolderTheInfoLinesGoToThePlayerLogOnly()
    {
        using var folder = new TempFolder();
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvolen.Tools.dll"));
        foreach (string arg in new[] { "--headless", "--frames", "60", "--data-dir", folder.Path }) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, process.ExitCode);
        Assert.StartsWith("headless: 60 frames", output);
        Assert.Single(output.TrimEnd().Split('\n'));
        Assert.Equal("", await error);
        string log = File.ReadAllText(folder.File("player.log"));
        Assert.Contains("[info] Tarvolen Drift", log);
        Assert.Contains("[info] Screen: Menu", log);
    }
}
