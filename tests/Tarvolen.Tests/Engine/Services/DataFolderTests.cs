/*
 * Checks how the data folder is chosen: the command line wins over TARVOLEN_DATA_DIR, which wins
 * over the default of the operating system. Resolve receives the arguments, variable lookup,
 * system and home folder as parameters, so the cases do not depend on the machine.
 */
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class DataFolderTests
{
    private const string HOME = "/home/ana";

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored, and an empty TARVOLEN_DATA_DIR counts as not set.
    /// </summary>
    [Theory]
    [InlineData(HostOs.Linux, "", "", "", "/home/ana/.local/share/Tarvolen")]
    [InlineData(HostOs.Linux, "XDG_DATA_HOME=/data/xdg", "", "", "/data/xdg/Tarvolen")]
    [InlineData(HostOs.Linux, "XDG_DATA_HOME=relative/xdg", "", "", "/home/ana/.local/share/Tarvolen")]
    [InlineData(HostOs.MacOS, "", "", "", "/home/ana/Library/Application Support/Tarvolen")]
    [InlineData(HostOs.Windows, "LOCALAPPDATA=/win/local", "", "", "/win/local/Tarvolen")]
    [InlineData(HostOs.Windows, "", "", "", "/home/ana/AppData/Local/Tarvolen")]
    [InlineData(HostOs.Linux, "TARVOLEN_DATA_DIR=/env/dir", "", "", "/env/dir")]
    [InlineData(HostOs.Linux, "TARVOLEN_DATA_DIR=/env/dir", "--data-dir", "/arg/dir", "/arg/dir")]
    [InlineData(HostOs.Windows, "LOCALAPPDATA=/win/local", "--data-dir=/arg/eq", "", "/arg/eq")]
    [InlineData(HostOs.Linux, "TARVOLEN_DATA_DIR=", "", "", "/home/ana/.local/share/Tarvolen")]
    public void ResolvesThePerUserFolderAndItsOverrides(HostOs os, string env, string arg0, string arg1, string expected)
    {
        var variables = env.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        // Empty strings only fill unused attribute slots and are dropped. The leading --autopilot
        // makes Resolve look past an argument that is not its own.
        var args = new[] { "--autopilot", arg0, arg1 }.Where(a => a.Length > 0).ToArray();

        string folder = DataFolder.Resolve(args, name => variables.GetValueOrDefault(name), os, HOME);

        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void ARelativeOverrideIsTakenFromTheWorkingDirectory() =>
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve(new[] { "--data-dir", "saves" }, _ => null, HostOs.Linux, HOME));

    /// <summary>
    /// The lookup would offer /env, yet an option without a value throws and does not fall back to
    /// it.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    public void AnOverrideWithoutAFolderIsRefused(string arg) =>
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(new[] { arg }, _ => "/env", HostOs.Linux, HOME));
}
