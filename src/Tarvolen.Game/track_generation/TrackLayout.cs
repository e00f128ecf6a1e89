using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// Lays out a stage's closed loop of road tiles: draws a map from the seeded generator when no hand-made map is
/// given, then walks the map's road into an ordered piece list. Pure logic, so tests reach it without a scene.
/// Maps are indexed [x, y]; a cell holding 1 is road.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Empty cells kept round the loop in the track model.</summary>
    public const int TRACK_PADDING = 4;

    public const string NO_ROAD_ERROR = "Map does not contain any road positions.";
    public const string UNSUPPORTED_CONNECTION_ERROR = "Unsupported connection.";

    private static readonly Vector3 s_right = new(1f, 0f, 0f);
    private static readonly Vector3 s_left = new(-1f, 0f, 0f);
    private static readonly Vector3 s_forward = new(0f, 0f, 1f);
    private static readonly Vector3 s_back = new(0f, 0f, -1f);

    private readonly int m_minAreaWidth;
    private readonly int m_maxAreaWidth;
    private readonly int m_minAreaHeight;
    private readonly int m_maxAreaHeight;
    private readonly int m_blockMinCount;
    private readonly int m_blockMaxCount;

    /// <summary>All ranges are inclusive. Widths and heights below 5 leave no room for a block and fail the build.</summary>
    public TrackLayout(int minAreaWidth, int maxAreaWidth, int minAreaHeight, int maxAreaHeight, int blockMinCount, int blockMaxCount)
    {
        m_minAreaWidth = minAreaWidth;
        m_maxAreaWidth = maxAreaWidth;
        m_minAreaHeight = minAreaHeight;
        m_maxAreaHeight = maxAreaHeight;
        m_blockMinCount = blockMinCount;
        m_blockMaxCount = blockMaxCount;
    }

    /// <summary>
    /// The loop of a stage. A given map is used unchanged and costs no draws, so whatever builds the track next
    /// sees <paramref name="random"/> in its freshly seeded state.
    /// </summary>
    public List<TrackPiece> LayOut(SeededRandom random, int[,]? map)
    {
        map ??= GenerateMap(random);
        GenerateTrackPieceList(map, out var pieces);
        return pieces;
    }

    /// <summary>The track model of a stage, with tiles of <paramref name="pieceSideLength"/> world units.</summary>
    public Track BuildTrack(SeededRandom random, int[,]? map, float pieceSideLength) =>
        new(LayOut(random, map), pieceSideLength, TRACK_PADDING);

    public int[,] GenerateMap(SeededRandom random)
    {
        GenerateArea(random, out var map);
        GenerateBlocks(random, map);
        GenerateDetours(map);
        return map;
    }

    public void GenerateArea(SeededRandom random, out int[,] map)
    {
        int width = random.Next(m_minAreaWidth, m_maxAreaWidth + 1);
        int height = random.Next(m_minAreaHeight, m_maxAreaHeight + 1);
        map = new int[width, height];
    }

    /// <summary>A random walk of 2 by 2 blocks that never touches the map's outer ring.</summary>
    public void GenerateBlocks(SeededRandom random, int[,] map)
    {
        int width = map.GetLength(0);
        int height = map.GetLength(1);
        int count = random.Next(m_blockMinCount, m_blockMaxCount + 1);
        int bx = random.Next(2, width - 3);
        int by = random.Next(2, height - 3);
        for (int i = 0; i < count; i++)
        {
            map[bx, by] = 1;
            map[bx + 1, by] = 1;
            map[bx, by + 1] = 1;
            map[bx + 1, by + 1] = 1;

            // The direction is drawn after the last block too; later draws depend on it.
            switch (random.Next(0, 4))
            {
                case 0: by--; break;
                case 1: bx++; break;
                case 2: by++; break;
                default: bx--; break;
            }

            bx = System.Math.Max(bx, 1);
            if (bx >= width - 2) bx = width - 3;
            by = System.Math.Max(by, 1);
            if (by >= height - 2) by = height - 3;
        }
    }

    /// <summary>
    /// Pushes a two-cell bump out of every straight edge of four cells, which the walk turns into an S-bend.
    /// Reads the map as it was on entry, so one bump never makes room for another.
    /// </summary>
    public static void GenerateDetours(int[,] map)
    {
        int width = map.GetLength(0);
        int height = map.GetLength(1);
        var marks = new bool[width, height];

        for (int i = 0; i < width - 1; i++)
        {
            int k = 0;
            while (k < height - 3)
            {
                if (IsColumnRun(map, i, k, 1) && IsColumnRun(map, i + 1, k, 0))
                {
                    marks[i + 1, k + 1] = true;
                    marks[i + 1, k + 2] = true;
                    k += 3;
                }
                else if (IsColumnRun(map, i, k, 0) && IsColumnRun(map, i + 1, k, 1))
                {
                    marks[i, k + 1] = true;
                    marks[i, k + 2] = true;
                    k += 3;
                }
                else
                {
                    k++;
                }
            }
        }

        for (int i = 0; i < height - 1; i++)
        {
            int j = 0;
            while (j < width - 3)
            {
                if (IsRowRun(map, i + 1, j, 1) && IsRowRun(map, i, j, 0))
                {
                    marks[j + 1, i] = true;
                    marks[j + 2, i] = true;
                    j += 3;
                }
                else if (IsRowRun(map, i, j, 1) && IsRowRun(map, i + 1, j, 0))
                {
                    marks[j + 1, i + 1] = true;
                    marks[j + 2, i + 1] = true;
                    j += 3;
                }
                else
                {
                    j++;
                }
            }
        }

        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                if (marks[x, y]) map[x, y] = 1;
            }
        }
    }

    private static bool IsColumnRun(int[,] map, int x, int y, int value) =>
        map[x, y] == value && map[x, y + 1] == value && map[x, y + 2] == value && map[x, y + 3] == value;

    private static bool IsRowRun(int[,] map, int y, int x, int value) =>
        map[x, y] == value && map[x + 1, y] == value && map[x + 2, y] == value && map[x + 3, y] == value;

    /// <summary>
    /// Walks the road from its first cell, keeping the outside of the road on the driver's left, until it is back at
    /// the start. Positions come out shifted so the smallest X and Y are 0. A map whose road is not one closed loop
    /// fails with an error: a dead end, or a walk that comes to a cell it already used (one tile cannot hold two pieces,
    /// and such a walk may never end). The start is the top-left road cell, so the walk always leaves it to the right;
    /// with no cell used twice it can only come back from below, the side the first piece is laid from.
    /// </summary>
    public static void GenerateTrackPieceList(int[,] map, out List<TrackPiece> pieces)
    {
        if (!FindStartPosition(map, out var start)) throw new InvalidOperationException(NO_ROAD_ERROR);

        pieces = new List<TrackPiece>();
        var used = new bool[map.GetLength(0), map.GetLength(1)];

        // As if the car had come up from the cell below the start.
        var previous = new Point(start.X, start.Y + 1);
        var current = start;
        int minX = int.MaxValue;
        int minY = int.MaxValue;
        while (true)
        {
            if (used[current.X, current.Y])
            {
                throw new InvalidOperationException(
                    $"Map road is not a loop: the walk from {start} comes back to {current}, {pieces.Count} steps on, before it returns to the start.");
            }

            used[current.X, current.Y] = true;
            NextPosition(map, previous, current, out var next);
            minX = System.Math.Min(minX, current.X);
            minY = System.Math.Min(minY, current.Y);
            var connection = ResolveConnection(previous, current, next);
            var exit = GetForwardByConnection(connection);
            pieces.Add(new TrackPiece(current, connection, exit, exit, Vector3.Zero));
            if (next == start) break;

            if (!IsRoad(map, next))
            {
                throw new InvalidOperationException(
                    $"Map road does not close: the road ends at {current}, {pieces.Count} steps from the start at {start}.");
            }

            previous = current;
            current = next;
        }

        var turn = s_right;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            var piece = pieces[i];
            turn = ResolveTurnDirection(piece.Connection, turn);
            pieces[i] = new TrackPiece(new Point(piece.Position.X - minX, piece.Position.Y - minY), piece.Connection,
                piece.Forward, piece.NextDirection, turn);
        }
    }

    private static bool IsRoad(int[,] map, Point cell) =>
        IsCoordinateOnMap(map.GetLength(0), map.GetLength(1), cell.X, cell.Y) && map[cell.X, cell.Y] == 1;

    /// <summary>The first road cell in reading order: top row first, leftmost first; (-1, -1) when there is none.</summary>
    public static bool FindStartPosition(int[,] map, out Point start)
    {
        int width = map.GetLength(0);
        int height = map.GetLength(1);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (map[x, y] != 1) continue;
                start = new Point(x, y);
                return true;
            }
        }

        start = new Point(-1, -1);
        return false;
    }

    /// <summary>
    /// One step of the walk: turn to the driver's left if there is road, else go straight on if there is road,
    /// else turn right without looking.
    /// </summary>
    public static void NextPosition(int[,] map, Point previous, Point current, out Point next)
    {
        int x = current.X;
        int y = current.Y;
        Point left, straight, right;
        if (previous.X == current.X && previous.Y <= current.Y)
        {
            (left, straight, right) = (new Point(x + 1, y), new Point(x, y + 1), new Point(x - 1, y));
        }
        else if (previous.X == current.X)
        {
            (left, straight, right) = (new Point(x - 1, y), new Point(x, y - 1), new Point(x + 1, y));
        }
        else if (previous.X < current.X)
        {
            (left, straight, right) = (new Point(x, y - 1), new Point(x + 1, y), new Point(x, y + 1));
        }
        else
        {
            (left, straight, right) = (new Point(x, y + 1), new Point(x - 1, y), new Point(x, y - 1));
        }

        if (IsRoad(map, left)) next = left;
        else if (IsRoad(map, straight)) next = straight;
        else next = right;
    }

    /// <summary>Names the side of <paramref name="current"/> facing <paramref name="previous"/> as entry, the side facing <paramref name="next"/> as exit.</summary>
    public static TrackConnection ResolveConnection(Point previous, Point current, Point next)
    {
        if (previous.Y == next.Y && previous.X < next.X) return TrackConnection.LeftToRight;
        if (previous.Y == next.Y && previous.X > next.X) return TrackConnection.RightToLeft;
        if (previous.X == next.X && previous.Y < next.Y) return TrackConnection.UpToDown;
        if (previous.X == next.X && previous.Y > next.Y) return TrackConnection.DownToUp;
        if (previous.X == current.X && previous.X > next.X && previous.Y < next.Y) return TrackConnection.UpToLeft;
        if (previous.X < next.X && previous.Y == current.Y && previous.Y > next.Y) return TrackConnection.LeftToUp;
        if (previous.X < next.X && previous.X == current.X && previous.Y < next.Y) return TrackConnection.UpToRight;
        if (previous.Y == current.Y && previous.X > next.X && previous.Y > next.Y) return TrackConnection.RightToUp;
        if (previous.X == current.X && previous.X < next.X && previous.Y > next.Y) return TrackConnection.DownToRight;
        if (previous.X > next.X && previous.Y == current.Y && previous.Y < next.Y) return TrackConnection.RightToDown;
        if (previous.X > next.X && previous.X == current.X && previous.Y > next.Y) return TrackConnection.DownToLeft;
        if (previous.Y == current.Y && previous.X < next.X && previous.Y < next.Y) return TrackConnection.LeftToDown;
        throw new InvalidOperationException(UNSUPPORTED_CONNECTION_ERROR);
    }

    /// <summary>Direction of travel on leaving a tile; zero for <see cref="TrackConnection.None"/> and unknown values.</summary>
    public static Vector3 GetForwardByConnection(TrackConnection connection) => connection switch
    {
        TrackConnection.LeftToRight or TrackConnection.UpToRight or TrackConnection.DownToRight => s_right,
        TrackConnection.RightToLeft or TrackConnection.UpToLeft or TrackConnection.DownToLeft => s_left,
        TrackConnection.DownToUp or TrackConnection.RightToUp or TrackConnection.LeftToUp => s_forward,
        TrackConnection.UpToDown or TrackConnection.RightToDown or TrackConnection.LeftToDown => s_back,
        _ => Vector3.Zero,
    };

    public static Vector3 GetNextDirectionByConnection(TrackConnection connection) => GetForwardByConnection(connection);

    /// <summary>A turn's exit direction; a straight (or no road) keeps <paramref name="previousTurn"/>.</summary>
    public static Vector3 ResolveTurnDirection(TrackConnection connection, Vector3 previousTurn) =>
        connection.IsTurn() ? GetForwardByConnection(connection) : previousTurn;

    public static bool IsCoordinateOnMap(int mapWidth, int mapHeight, int x, int y) => x >= 0 && x < mapWidth && y >= 0 && y < mapHeight;

    /// <summary>Logs the map, one line per row, in the hand-made map text form.</summary>
    public static void PrintMap(int[,] map) => Log.Info(MapToText(map));

    /// <summary>Each row as its cells' decimal numbers without separator, each row ended by a line feed.</summary>
    public static string MapToText(int[,] map)
    {
        int width = map.GetLength(0);
        int height = map.GetLength(1);
        var text = new StringBuilder((width + 1) * height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) text.Append(map[x, y].ToString(CultureInfo.InvariantCulture));
            text.Append('\n');
        }

        return text.ToString();
    }
}
