using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// The queryable model of one laid-out track: a grid padded round the loop, holding per cell the road's
/// connection, directions, centre and next cell, plus the race start. Read many times a frame by every car,
/// so queries do not allocate. Never changes after construction.
/// </summary>
public sealed class Track
{
    public const string CLAMP_WARNING = "Track:WarningClamp - Index out of range!";

    private static readonly Vector3 s_right = new(1f, 0f, 0f);

    private readonly List<Point> m_roadPoints;
    private readonly List<Point> m_nonRoadPoints;

    // Every cell's road data in one place, column by column: a car reads all of a cell in one look-up.
    private TrackCell[] m_cells = null!;

    /// <summary>Builds the model from the loop's pieces, shifted by <paramref name="padding"/> cells in X and Y.</summary>
    public Track(IReadOnlyList<TrackPiece> pieces, float pieceEdgeLength, int padding)
    {
        if (pieces.Count == 0) throw new ArgumentException("A track needs at least one piece.", nameof(pieces));

        TrackLength = pieces.Count;
        Initialize(pieces, padding);
        PieceEdgeLength = pieceEdgeLength;

        m_roadPoints = new List<Point>(pieces.Count);
        var isRoad = new bool[Width * Height];
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var cell = Padded(piece.Position, padding);
            if (i == 0) Start = cell;

            // The last piece leads back to piece 0's cell, even when the start moves below.
            var next = i + 1 < pieces.Count ? Padded(pieces[i + 1].Position, padding) : Start;
            int index = cell.X * Height + cell.Y;
            m_cells[index] = new TrackCell(piece.Connection, piece.Forward, piece.NextDirection, piece.Turn, RoadCentre(cell, piece.Connection), next);
            if (piece.Connection != TrackConnection.None)
            {
                m_roadPoints.Add(cell);
                isRoad[index] = true;
            }
        }

        if (FindStartingTile(pieces, padding, out var startCell, out var direction))
        {
            Start = startCell;
            StartingDirection = direction;
        }
        else
        {
            StartingDirection = s_right;
        }

        // The start and finish line lies on the edge between the start cell and the first straight.
        StartingPosition = PointToVector(Start) + StartingDirection * 0.5f * PieceEdgeLength;

        m_nonRoadPoints = new List<Point>(System.Math.Max(0, isRoad.Length - m_roadPoints.Count));
        for (int x = 0, index = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++, index++)
            {
                if (!isRoad[index]) m_nonRoadPoints.Add(new Point(x, y));
            }
        }
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float PieceEdgeLength { get; }

    /// <summary>Number of pieces in the loop.</summary>
    public int TrackLength { get; }

    /// <summary>The tile just before the first straight, or piece 0's cell when the loop has no straight.</summary>
    public Point Start { get; private set; }

    public Vector3 StartingPosition { get; }

    public Vector3 StartingDirection { get; }

    /// <summary>Cells of the pieces, in loop order.</summary>
    public IReadOnlyList<Point> RoadPoints => m_roadPoints;

    /// <summary>Every other cell, column by column.</summary>
    public IReadOnlyList<Point> NonRoadPoints => m_nonRoadPoints;

    private void Initialize(IReadOnlyList<TrackPiece> pieces, int padding)
    {
        int maxX = int.MinValue;
        int maxY = int.MinValue;
        foreach (var piece in pieces)
        {
            maxX = System.Math.Max(maxX, piece.Position.X);
            maxY = System.Math.Max(maxY, piece.Position.Y);
        }

        Width = maxX + 2 * padding + 1;
        Height = maxY + 2 * padding + 1;
        m_cells = new TrackCell[Width * Height];
    }

    /// <summary>
    /// The padded cell of the tile just before the first straight, and that straight's exit direction.
    /// False, with (0, 0) and zero, when the loop has no straight.
    /// </summary>
    public static bool FindStartingTile(IReadOnlyList<TrackPiece> pieces, int padding, out Point startingPosition, out Vector3 direction)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!pieces[i].Connection.IsStraight()) continue;

            // The walk always makes piece 0 a turn; wrap round for hand-built lists that start on a straight.
            var before = pieces[i == 0 ? pieces.Count - 1 : i - 1];
            startingPosition = Padded(before.Position, padding);
            direction = TrackLayout.GetForwardByConnection(pieces[i].Connection);
            return true;
        }

        startingPosition = new Point(0, 0);
        direction = Vector3.Zero;
        return false;
    }

    private static Point Padded(Point position, int padding) => new(position.X + padding, position.Y + padding);

    /// <summary>A straight's centre is the cell's; a turn's is the cell corner its quarter circle bends round.</summary>
    private Vector3 RoadCentre(Point cell, TrackConnection connection)
    {
        var centre = PointToVector(cell);
        float half = PieceEdgeLength * 0.5f;
        return connection switch
        {
            TrackConnection.UpToRight or TrackConnection.RightToUp => centre + new Vector3(half, 0f, half),
            TrackConnection.UpToLeft or TrackConnection.LeftToUp => centre + new Vector3(-half, 0f, half),
            TrackConnection.DownToRight or TrackConnection.RightToDown => centre + new Vector3(half, 0f, -half),
            TrackConnection.DownToLeft or TrackConnection.LeftToDown => centre + new Vector3(-half, 0f, -half),
            _ => centre,
        };
    }

    public TrackConnection GetConnection(Point point) => Cell(point).Connection;

    public TrackConnection GetConnection(int x, int y) => GetConnection(new Point(x, y));

    public Vector3 GetForward(Point point) => Cell(point).Forward;

    public Vector3 GetForward(int x, int y) => GetForward(new Point(x, y));

    public Vector3 GetNextDirection(Point point) => Cell(point).NextDirection;

    public Vector3 GetNextDirection(int x, int y) => GetNextDirection(new Point(x, y));

    /// <summary>Exit direction of the first turn at or after this cell along the loop.</summary>
    public Vector3 GetTurnDirection(Point point) => Cell(point).TurnDirection;

    public Vector3 GetTurnDirection(int x, int y) => GetTurnDirection(new Point(x, y));

    /// <summary>The road centre point of a cell (a turn's quarter-circle centre); zero, not the cell centre, off the road.</summary>
    public Vector3 GetCenter(Point point) => Cell(point).Center;

    public Point GetNextPoint(Point point) => Cell(point).NextPoint;

    /// <summary>
    /// Everything the grid holds for a cell, or for the nearest border cell (with a warning per coordinate) when
    /// outside, as <see cref="GetClosestExistingValue{T}"/> does for a single grid.
    /// </summary>
    public ref readonly TrackCell Cell(Point point)
    {
        int x = point.X, y = point.Y;
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            x = WarningClamp(x, 0, Width - 1);
            y = WarningClamp(y, 0, Height - 1);
        }

        return ref m_cells[x * Height + y];
    }

    public bool GetIsCurved(Point point) => Cell(point).IsCurved;

    /// <summary>Where the road runs through the middle of a cell: halfway along a turn's arc, the centre of a straight.</summary>
    public Vector3 GetRoadCenter(Point point)
    {
        var centre = GetCenter(point);
        if (!GetIsCurved(point)) return centre;
        return centre + Vector3.Normalize(PointToVector(point) - centre) * PieceEdgeLength * 0.5f;
    }

    /// <summary>World position of a cell's centre; no range check.</summary>
    public Vector3 PointToVector(Point point) => new(PieceEdgeLength * point.X, 0f, -PieceEdgeLength * point.Y);

    /// <summary>
    /// The cell containing a world position, truncated toward zero and not clamped. A position on a cell's left
    /// or upper edge belongs to that cell.
    /// </summary>
    public Point GetCoordinate(Vector3 position)
    {
        float half = PieceEdgeLength * 0.5f;
        return new Point((int)((position.X + half) / PieceEdgeLength), (int)((half - position.Z) / PieceEdgeLength));
    }

    /// <summary>World extent of the whole grid, padding included.</summary>
    public Vector2 GetWorldSize() => new(PieceEdgeLength * Width, PieceEdgeLength * Height);

    /// <summary>A random cell off the road, as a world position; one draw.</summary>
    public Vector3 GetRandomNonRoadTile(SeededRandom rand) => PointToVector(m_nonRoadPoints[rand.Next(0, m_nonRoadPoints.Count)]);

    /// <summary>The grid's value at the cell, or at the nearest border cell (with a warning per coordinate) when outside.</summary>
    public static T GetClosestExistingValue<T>(Point point, T[,] grid)
    {
        int x = WarningClamp(point.X, 0, grid.GetLength(0) - 1);
        int y = WarningClamp(point.Y, 0, grid.GetLength(1) - 1);
        return grid[x, y];
    }

    public static int WarningClamp(int value, int min, int max)
    {
        if (value < min)
        {
            Log.Warning(CLAMP_WARNING);
            return min;
        }

        if (value > max)
        {
            Log.Warning(CLAMP_WARNING);
            return max;
        }

        return value;
    }
}
