using System.Globalization;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;

namespace TARVOLEN.Tapes;

/// <summary>
/// The tapes kept in the data folder: per stage the tape of the player's fastest finish (its ghost), in
/// <c>ghosts/</c>, and the replays the player saved to share, in <c>replays/</c>.
/// </summary>
public static class TapeStore
{
    public const string GHOSTS_FOLDER = "ghosts";
    public const string REPLAYS_FOLDER = "replays";

    public static string GhostPathOf(int stage) => Path.Combine(GHOSTS_FOLDER, "stage-" + stage.ToString(CultureInfo.InvariantCulture) + RaceTape.FILE_EXTENSION);

    /// <summary>
    /// The ghost tape of <paramref name="stage"/>, or none. A file that does not load is moved aside with a warning, so
    /// the race goes on without a ghost and the next fastest finish takes its place.
    /// </summary>
    public static RaceTape? LoadGhost(int stage) => Load(GhostPathOf(stage), stage, daily: false);

    /// <summary>The player's own best daily race of the UTC <paramref name="day"/>, of the day's <paramref name="stage"/>, or none.</summary>
    public static RaceTape? LoadDailyGhost(DateOnly day, int stage) => Load(DailyGhostPathOf(day), stage, daily: true);

    /// <summary>Where the best daily race of a UTC day is kept: a day's best belongs to its day, the next day starts afresh.</summary>
    public static string DailyGhostPathOf(DateOnly day) => Path.Combine(GHOSTS_FOLDER, DailyResult.BoardOf(day) + RaceTape.FILE_EXTENSION);

    private static RaceTape? Load(string path, int stage, bool daily)
    {
        var files = Platform.Files;
        try
        {
            if (!files.Exists(path)) return null;
            var tape = RaceTape.Read(files.ReadAllBytes(path));
            if (tape.Stage != stage) throw new RaceTapeException($"Race tape of stage {tape.Stage}, not of stage {stage}.");
            if (tape.Claim == null) throw new RaceTapeException("Race tape without a finish.");
            if (tape.Daily != daily) throw new RaceTapeException(daily ? "Race tape of a career race, not of a daily race." : "Race tape of a daily race, not of the career.");
            return tape;
        }
        catch (Exception e) when (e is RaceTapeException or IOException or UnauthorizedAccessException)
        {
            MoveAside(path, e.Message);
            return null;
        }
    }

    /// <summary>Moves a ghost that cannot be raced out of the way, with a warning.</summary>
    public static void MoveAside(string path, string problem)
    {
        try
        {
            string aside = Platform.Files.MoveAside(path);
            Log.Warning($"The ghost '{path}' cannot be raced ({problem}); moved it to '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost '{path}' cannot be raced ({problem}) nor moved aside: {e.Message}");
        }
    }

    /// <summary>Keeps <paramref name="tape"/> as its stage's ghost when it is the fastest finish yet; true when kept.</summary>
    public static bool KeepIfFastest(RaceTape tape) => !tape.Daily && Keep(tape, GhostPathOf(tape.Stage), LoadGhost(tape.Stage), $"stage {tape.Stage}");

    /// <summary>
    /// Keeps a daily race's tape as the best of <paramref name="day"/> (the day the race started) when it is that day's
    /// fastest finish; true when kept.
    /// </summary>
    public static bool KeepDailyIfFastest(DateOnly day, RaceTape tape) =>
        tape.Daily && Keep(tape, DailyGhostPathOf(day), LoadDailyGhost(day, tape.Stage), "the daily stage of " + DailyResult.DayText(day));

    private static bool Keep(RaceTape tape, string path, RaceTape? kept, string what)
    {
        if (tape.Claim is not { } claim) return false;
        if (kept is { Claim: { } best } && best.TimeMs <= claim.TimeMs) return false;
        try
        {
            Platform.Files.WriteAllBytes(path, tape.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of {what} could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes <paramref name="tape"/> into <c>replays/</c> under a name of its stage and the time; returns the file's full path.</summary>
    public static string SaveReplay(RaceTape tape)
    {
        var files = Platform.Files;
        string stamp = Platform.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"stage-{tape.Stage.ToString(CultureInfo.InvariantCulture)}-{stamp}";
        string path = files.Combine(REPLAYS_FOLDER, name + RaceTape.FILE_EXTENSION);
        for (int n = 2; files.Exists(path); n++) path = files.Combine(REPLAYS_FOLDER, $"{name}-{n.ToString(CultureInfo.InvariantCulture)}{RaceTape.FILE_EXTENSION}");
        files.WriteAllBytes(path, tape.ToBytes());
        return path;
    }
}
