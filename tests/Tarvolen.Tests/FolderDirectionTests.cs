using System.Reflection;
using System.Text.RegularExpressions;

namespace Tarvolen.Tests;

/// <summary>
/// Which folders of the game library may use which, read from the source: the models (the game, the race, the cars,
/// the economy…) raise events and expose state, the screens in ui/ listen and call down, and only content/ (the
/// builders) reaches across everything to wire them. A folder uses another when its code names a type declared there.
/// </summary>
public partial class FolderDirectionTests
{
    private const string CONTENT = "content";
    private const string UI = "ui";
    private const string PROGRESS = "progress";
    private const string PLATFORM = "platform";

    private static readonly string[] s_models =
        ["game", "game_update", "track_generation", "track_objects", "cars", "upgrades", "daily_challenges", "economy", "tapes"];

    /// <summary>
    /// Each folder and the folders it may use besides itself; null, any. The store and the services name the keys and
    /// identifiers that their owners declare (a constant of another folder's type is always allowed), nothing else.
    /// </summary>
    private static readonly Dictionary<string, string[]?> s_mayUse = new Dictionary<string, string[]?>
    {
        [CONTENT] = null,
        [UI] = [.. s_models, PROGRESS, PLATFORM],
        [PROGRESS] = [],
        [PLATFORM] = [],
    }.Concat(s_models.Select(model => KeyValuePair.Create(model, (string[]?)[.. s_models, PROGRESS, PLATFORM]))).ToDictionary();

    private static readonly Lazy<Dictionary<string, List<(string File, string Code)>>> s_sources = new(LoadSources);

    public static TheoryData<string> Folders => new(s_sources.Value.Keys);

    [Fact]
    public void EveryFolderOfTheGameHasARule()
    {
        Assert.Contains(UI, s_sources.Value.Keys);
        Assert.Contains("game", s_sources.Value.Keys);
        Assert.All(s_sources.Value.Keys, folder => Assert.True(s_mayUse.ContainsKey(folder), $"the folder {folder} has no rule of what it may use"));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void AFolderUsesOnlyTheFoldersItMay(string folder)
    {
        var allowed = s_mayUse[folder];
        if (allowed == null) return;
        var owners = TypeOwners();
        var own = Declared(s_sources.Value[folder]);
        var wrong = new List<string>();
        foreach (var (file, code) in s_sources.Value[folder])
        {
            foreach (Match use in Identifier().Matches(code))
            {
                string name = use.Groups["name"].Value;
                if (own.Contains(name) || !owners.TryGetValue(name, out string? owner) || allowed.Contains(owner)) continue;
                if (use.Groups["member"].Success && IsConstant(name, use.Groups["member"].Value)) continue;
                wrong.Add($"{folder}/{file} uses {name} of {owner}/");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    /// <summary>The table catches a use it forbids: a model naming a screen.</summary>
    [Fact]
    public void AModelNamingAScreenIsCaught()
    {
        var owners = TypeOwners();
        Assert.Equal(UI, owners["EndScreen"]);
        Assert.DoesNotContain(UI, s_mayUse["game"]!);
        Assert.Contains("game", s_mayUse[UI]!);
        Assert.True(IsConstant("CoinTracker", "COIN_AMOUNT_PREF"));
        Assert.False(IsConstant("EndScreen", "Setup"));
    }

    // A type's name, and the member it is followed by.
    [GeneratedRegex(@"\b(?<name>[A-Z][A-Za-z0-9_]*)\b(?:\s*\.\s*(?<member>[A-Za-z_][A-Za-z0-9_]*))?")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"\b(?:class|struct|enum|interface|record)\s+(?:class\s+|struct\s+)?(?<name>[A-Z][A-Za-z0-9_]*)|\bdelegate\s+[\w<>?,\s]+?\s(?<name>[A-Z][A-Za-z0-9_]*)\s*\(")]
    private static partial Regex Declaration();

    // Comments and the texts of strings, which name types without using them.
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    private static HashSet<string> Declared(IEnumerable<(string File, string Code)> files) =>
        files.SelectMany(f => Declaration().Matches(f.Code)).Select(m => m.Groups["name"].Value).ToHashSet();

    /// <summary>Each type name and the folder declaring it.</summary>
    private static Dictionary<string, string> TypeOwners()
    {
        var owners = new Dictionary<string, string>();
        foreach (var (folder, files) in s_sources.Value)
        {
            foreach (string name in Declared(files)) owners[name] = folder;
        }

        return owners;
    }

    /// <summary>Whether <paramref name="member"/> is a constant or a static read-only field of the game's type of that name.</summary>
    private static bool IsConstant(string type, string member) =>
        typeof(TARVOLEN.Game).Assembly.GetTypes().Where(t => t.Name == type)
            .Select(t => t.GetField(member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Any(field => field is { IsLiteral: true } or { IsInitOnly: true });

    /// <summary>The game library's source by folder, without comments and texts.</summary>
    private static Dictionary<string, List<(string File, string Code)>> LoadSources()
    {
        string game = Path.Combine(Repository.Root, "src", "Tarvolen.Game");
        var sources = new Dictionary<string, List<(string, string)>>();
        foreach (string folder in Directory.EnumerateDirectories(game))
        {
            string name = Path.GetFileName(folder);
            if (name is "bin" or "obj" || name.StartsWith('.')) continue;
            sources[name] = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
                .Select(file => (Path.GetRelativePath(folder, file), CommentOrText().Replace(File.ReadAllText(file), " "))).ToList();
        }

        return sources;
    }
}
