namespace Tarvolen.Tests;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarvolen-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Not under the writes the stores on it still finish on their writer threads.
        Tarvolen.Engine.Services.BackgroundWriter.WaitForAllWrites();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The repository the tests were built from.</summary>
public static class Repository
{
    /// <summary>The folder holding Tarvolen.slnx, found upwards from the test's build output.</summary>
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !System.IO.File.Exists(System.IO.Path.Combine(root.FullName, "Tarvolen.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new InvalidOperationException("The tests run outside the repository: no Tarvolen.slnx above " + AppContext.BaseDirectory);
    }
}
