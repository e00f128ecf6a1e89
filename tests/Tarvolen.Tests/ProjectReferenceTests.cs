using System.Xml.Linq;

namespace Tarvolen.Tests;

/// <summary>Who may reference whom, read from the project files: the layering the build alone would let slip.</summary>
public class ProjectReferenceTests
{
    private const string ENGINE = "Tarvolen.Engine";
    private const string GAME = "Tarvolen.Game";
    private const string SIMULATION = "Tarvolen.Simulation";
    private const string DESKTOP = "Tarvolen.Desktop";
    private const string TOOLS = "Tarvolen.Tools";
    private const string SERVER = "Tarvolen.Leaderboard.Server";

    /// <summary>Each project and the projects of ours it may reference; null, any of them.</summary>
    private static readonly Dictionary<string, string[]?> s_mayReference = new()
    {
        [ENGINE] = [],
        [GAME] = [ENGINE],
        [SIMULATION] = [GAME, ENGINE],
        // The player's program: never the workshop.
        [DESKTOP] = [GAME, ENGINE],
        [SERVER] = [SIMULATION, GAME, ENGINE],
        [TOOLS] = [DESKTOP, SIMULATION, GAME, ENGINE],
        ["Tarvolen.Benchmarks"] = [SIMULATION, GAME, ENGINE],
        // The bare replay links the recording's operation numbers and nothing else.
        ["Tarvolen.Replay"] = [],
        // The start-up benchmark's baseline: a bare raylib window, nothing of ours.
        ["Tarvolen.BareWindow"] = [],
        // The load client speaks the server's wire types.
        ["Tarvolen.Leaderboard.Load"] = [SERVER],
        ["Tarvolen.Tests"] = null,
        ["Tarvolen.Leaderboard.Tests"] = null,
    };

    /// <summary>The projects that may draw with raylib.</summary>
    private static readonly string[] s_raylib = [DESKTOP, TOOLS, "Tarvolen.Replay", "Tarvolen.BareWindow"];

    private static readonly Lazy<Dictionary<string, XDocument>> s_projects = new(LoadProjects);

    public static TheoryData<string> Projects => new(s_projects.Value.Keys);

    [Fact]
    public void TheLayersAreAllFound()
    {
        Assert.All(new[] { ENGINE, GAME, SIMULATION, DESKTOP, TOOLS }, name => Assert.Contains(name, s_projects.Value.Keys));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void AProjectReferencesOnlyTheLayersItMay(string project)
    {
        Assert.True(s_mayReference.TryGetValue(project, out var allowed), $"{project} has no rule of what it may reference");
        if (allowed == null) return;
        var references = Includes(s_projects.Value[project], "ProjectReference").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.All(references, reference => Assert.True(allowed.Contains(reference), $"{project} must not reference {reference}"));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void OnlyTheWindowsProjectsUseRaylib(string project)
    {
        bool raylib = Includes(s_projects.Value[project], "PackageReference").Contains("Raylib-cs");
        Assert.True(!raylib || s_raylib.Contains(project), $"{project} must not reference Raylib-cs");
    }

    [Fact]
    public void ThePlayersProgramIsBuiltWithoutTheWorkshop()
    {
        var references = typeof(Tarvolen.Desktop.Cli.CommandLine).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains(GAME, references);
        Assert.DoesNotContain(SIMULATION, references);
        Assert.DoesNotContain(TOOLS, references);
    }

    private static IEnumerable<string> Includes(XDocument project, string item) =>
        project.Descendants(item).Select(e => (string?)e.Attribute("Include")).OfType<string>();

    /// <summary>Every project file of the repository (outside build output), by project name.</summary>
    private static Dictionary<string, XDocument> LoadProjects()
    {
        string root = Repository.Root;
        var projects = new Dictionary<string, XDocument>();
        foreach (string file in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or "artifacts" || part.StartsWith('.'))) continue;
            projects[Path.GetFileNameWithoutExtension(file)] = XDocument.Load(file);
        }

        return projects;
    }
}
