using Tarvolen.Engine.Math;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN.Content;

/// <summary>
/// Authored track content: the hand-made maps of the first stages and the generator's ranges for every later
/// stage. Each map is a one-cell-wide ring of road ("1"), driven clockwise from its top-left corner.
/// </summary>
public static class Tracks
{
    /// <summary>Highest stage that uses a hand-made map.</summary>
    public const int PREMADE_MAP_INDEX_THRESHOLD = 7;

    // World units per tile. The bots line up side by side a quarter of the grid's width apart (scaled by 0.7), so
    // tiles must be wide enough for that line to stay on the road of the widest generated grid (about 32 cells).
    public const int PIECE_SIDE_LENGTH = 20;

    // Measured over stages 8 to 100,007: median loop 32 tiles (10 % under 24, 10 % over 46), about 0.1 % of loops
    // without a straight and none under 12 tiles. Smaller areas give short, all-turn loops; widths and heights must
    // stay at 5 or more for the first block to fit.
    public const int MIN_AREA_WIDTH = 16;
    public const int MAX_AREA_WIDTH = 24;
    public const int MIN_AREA_HEIGHT = 14;
    public const int MAX_AREA_HEIGHT = 20;
    public const int BLOCK_MIN_COUNT = 36;
    public const int BLOCK_MAX_COUNT = 60;

    private static readonly PremadeTracks s_premadeTracks = new(
        // 0, the tutorial: a right-hander, then a left-hander, on the cells the tutorial waits at.
        Map("111000",
            "101000",
            "101111",
            "100001",
            "100001",
            "111111"),
        // 1 to 7 are the first maps a player meets, gentlest first: turns one at a time between straights, then turns
        // closer together and the other way, and only at the end turns that follow each other directly, the S-bends
        // every generated stage is full of, and no more of them than the gentlest generated stage has. (A longer
        // staircase was stage 4; a player timing with 120 ms errors lost control about once a race on it.)
        // 1: four corners and two long straights.
        Map("11111111",
            "10000001",
            "10000001",
            "11111111"),
        // 2: one corner turns the other way, two straights from its neighbours.
        Map("111111000",
            "100001000",
            "100001000",
            "100001111",
            "100000001",
            "100000001",
            "111111111"),
        // 3: a long back straight, a pocket and a chicane on the way home, every turn on its own.
        Map("111111111111",
            "100000000001",
            "111100011101",
            "000100010101",
            "011100010111",
            "010000010000",
            "011111110000"),
        // 4: a tight hairpin in the middle of the back straight, its turns a straight apart.
        Map("1110111",
            "1010101",
            "1010101",
            "1011101",
            "1000001",
            "1111111"),
        // 5: two lobes joined by long straights, and turns the other way a straight after a corner.
        Map("11111110000",
            "10000010000",
            "10000011111",
            "10000000001",
            "11100000001",
            "00100000111",
            "00100000100",
            "00111111100"),
        // 6: the home straight breaks for a notch that pushes into the infield: the first S-bend.
        Map("111111111100",
            "100000000100",
            "100011100110",
            "100010100010",
            "111110111110"),
        // 7: a short staircase of S-bends between long straights.
        Map("1111100000",
            "1000110000",
            "1000011000",
            "1000001111",
            "1000000001",
            "1000000001",
            "1111111111"));

    private static readonly TrackLayout s_layout = new(MIN_AREA_WIDTH, MAX_AREA_WIDTH, MIN_AREA_HEIGHT, MAX_AREA_HEIGHT,
        BLOCK_MIN_COUNT, BLOCK_MAX_COUNT);

    public static PremadeTracks PremadeTracks => s_premadeTracks;

    /// <summary>The generator's ranges as authored.</summary>
    public static TrackLayout Layout => s_layout;

    /// <summary>Sets the generator's authored fields, the way the scene wires them.</summary>
    public static void Configure(TrackGenerator generator)
    {
        generator.m_minAreaWidth = MIN_AREA_WIDTH;
        generator.m_maxAreaWidth = MAX_AREA_WIDTH;
        generator.m_minAreaHeight = MIN_AREA_HEIGHT;
        generator.m_maxAreaHeight = MAX_AREA_HEIGHT;
        generator.m_blockMinCount = BLOCK_MIN_COUNT;
        generator.m_blockMaxCount = BLOCK_MAX_COUNT;
        generator.m_pieceSideLength = PIECE_SIDE_LENGTH;
    }

    /// <summary>The hand-made map of a stage up to the threshold; null for a generated stage.</summary>
    public static int[,]? MapForStage(int stage) => stage <= PREMADE_MAP_INDEX_THRESHOLD ? s_premadeTracks.GetTrack(stage) : null;

    /// <summary>
    /// A stage's map (hand-made or generated) and its loop, laid out exactly as the race does. Tools and tests
    /// use it; the race goes through <see cref="TrackGenerator.GenerateTrack"/>.
    /// </summary>
    public static (int[,] Map, List<TrackPiece> Pieces) LayOutStage(int stage)
    {
        var random = new SeededRandom(stage);
        var map = MapForStage(stage) ?? s_layout.GenerateMap(random);
        return (map, s_layout.LayOut(random, map));
    }

    private static PremadeTracks.PremadeTrack Map(params string[] rows) => new(string.Join('\n', rows));
}
