using System.Text.Json;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Fuzzing;

/// <summary>
/// Random and cut-off inputs to everything the game reads from text: each is accepted or refused with the error its
/// reader promises, never a hang, a crash or another exception. <see cref="Tests.Reliability"/> sets the counts.
/// </summary>
public sealed class FuzzTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(4);

    private static readonly string[] s_maps =
    [
        "0000\n0110\n0110\n0000",
        "00000\n01110\n01010\n01110\n00000",
        "000000\n011110\n010010\n011110\n000000",
        "0000000\n0111100\n0100110\n0111010\n0001110\n0000000",
    ];

    private static readonly string[] s_records =
    [
        "{\"records\":[]}",
        "{\"records\":[{\"Seed\":0,\"Score\":120,\"Rank\":1},{\"Seed\":3,\"Score\":990,\"Rank\":0}]}",
        "{\"records\":[{\"Seed\":12,\"Score\":2147483647,\"Rank\":3}]}",
    ];

    private static readonly string[] s_prefs =
    [
        "{}",
        "{\n  \"AmountCoins\": 350,\n  \"CurrentStage\": 2,\n  \"MaxStage\": 2\n}\n",
        "{\"ENGINE_UPGRADE_LEVEL\": 4, \"TIRE_UPGRADE_LEVEL\": -1, \"x\": \"text\", \"y\": 1.5, \"z\": null}",
    ];

    [Fact]
    public async Task MapTextIsReadOrRefusedWithAFormatErrorAndTheWalkClosesOrFailsWithItsError()
    {
        int count = Reliability.Count(3_000, 100_000), parsed = 0, walked = 0;
        await Fuzz.RunAll(Fuzz.Inputs(31, count, s_maps, "0123456789\n\r x"), s_limit, text =>
        {
            int[,] map;
            try
            {
                map = new PremadeTracks.PremadeTrack(text).GetTrack();
            }
            catch (FormatException)
            {
                return;
            }

            parsed++;
            try
            {
                TrackLayout.GenerateTrackPieceList(map, out var pieces);
                Assert.NotEmpty(pieces);
                walked++;
            }
            catch (InvalidOperationException)
            {
                // A map without road, or whose road does not close.
            }
        });
        Reliability.Report($"map text: {count} inputs, {parsed} parsed, {walked} walked to a closed loop");
    }

    [Fact]
    public async Task RecordsFilesLoadWhatTheyHoldAndNeverThrow()
    {
        int count = Reliability.Count(1_000, 20_000);
        using var folder = new TempFolder();
        // The engine is the worker thread's own: it is made there, on the first input.
        HeadlessHost? host = null;
        await Fuzz.RunAll(Fuzz.Inputs(37, count, s_records, "{}[]\":,0123456789-. recordsSeedScoreRank\n"), s_limit, text =>
        {
            host ??= new HeadlessHost();
            using var quiet = new LogCapture();
            foreach (var f in Directory.GetFiles(folder.Path)) File.Delete(f);
            File.WriteAllText(folder.File(PlayerLocalScoreStorage.FILE_NAME), text);
            Platform.Files = new FileStore(folder.Path);
            PlayerLocalScoreStorage.LoadRecords();
            int total = PlayerLocalScoreStorage.GetTotalScore();
            // What was kept is stored as it was read: loading it again gives the same records.
            PlayerLocalScoreStorage.SaveRecords();
            PlayerLocalScoreStorage.LoadRecords();
            Assert.Equal(total, PlayerLocalScoreStorage.GetTotalScore());
        });
        host?.Dispose();
        Reliability.Report($"records.dat: {count} inputs, none threw or hung");
    }

    [Fact]
    public async Task PreferenceFilesKeepEveryWholeNumberOfAnObjectAndRefuseTheRest()
    {
        int count = Reliability.Count(1_000, 20_000), accepted = 0;
        using var folder = new TempFolder();
        await Fuzz.RunAll(Fuzz.Inputs(41, count, s_prefs, "{}[]\":,0123456789-.e AmountCoinsMaxStage\n"), s_limit, text =>
        {
            using var quiet = new LogCapture();
            foreach (var f in Directory.GetFiles(folder.Path)) File.Delete(f);
            File.WriteAllText(folder.File(FilePreferenceStore.FILE_NAME), text);
            var store = new FilePreferenceStore(folder.Path);
            var expected = WholeNumbers(text);
            if (expected != null) accepted++;
            Assert.Equal(expected ?? new Dictionary<string, int>(), store.Values.ToDictionary());
        });
        Reliability.Report($"prefs.json: {count} inputs, {accepted} accepted as objects, the rest refused");
    }

    /// <summary>The whole numbers a JSON object holds (the last of a repeated name); null when the text is no object.</summary>
    private static Dictionary<string, int>? WholeNumbers(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, int>();
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[p.Name] = v;
                else values.Remove(p.Name);
            }

            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
