using System.Numerics;
using TARVOLEN;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Simulation;

/// <summary>
/// A car's place along a stage's loop in tiles, counted over the laps: the loop index of its tile plus how far it is
/// through that tile (along a straight, or round a turn's arc). Off the loop it keeps the place it was last given.
/// </summary>
public sealed class TrackProgress
{
    private readonly Track m_track;
    private readonly int[] m_loopIndex;
    private readonly Vector3[] m_entry;
    private readonly Vector3[] m_exit;
    private readonly Vector3[] m_corner;
    private readonly bool[] m_turn;

    public TrackProgress(Track track)
    {
        m_track = track;
        Length = track.TrackLength;
        m_loopIndex = new int[track.Width * track.Height];
        Array.Fill(m_loopIndex, -1);
        Tiles = new Point[Length];
        m_entry = new Vector3[Length];
        m_exit = new Vector3[Length];
        m_corner = new Vector3[Length];
        m_turn = new bool[Length];
        var p = track.Start;
        for (int i = 0; i < Length; i++)
        {
            Tiles[i] = p;
            m_loopIndex[p.X * track.Height + p.Y] = i;
            p = track.GetNextPoint(p);
        }

        for (int i = 0; i < Length; i++)
        {
            var here = track.PointToVector(Tiles[i]);
            m_entry[i] = (track.PointToVector(Tiles[(i + Length - 1) % Length]) + here) * 0.5f;
            m_exit[i] = (track.PointToVector(Tiles[(i + 1) % Length]) + here) * 0.5f;
            m_turn[i] = track.GetConnection(Tiles[i]).IsTurn();
            m_corner[i] = track.GetCenter(Tiles[i]);
        }
    }

    /// <summary>Tiles of one lap.</summary>
    public int Length { get; }

    /// <summary>The loop's tiles in driving order from the start tile.</summary>
    public Point[] Tiles { get; }

    public bool IsTurn(int index) => m_turn[index];

    /// <summary>The place of <paramref name="position"/>, taken in the lap that puts it nearest <paramref name="near"/>.</summary>
    public float Of(Vector3 position, float near)
    {
        var tile = m_track.GetCoordinate(position);
        if ((uint)tile.X >= (uint)m_track.Width || (uint)tile.Y >= (uint)m_track.Height) return near;
        int i = m_loopIndex[tile.X * m_track.Height + tile.Y];
        if (i < 0) return near;
        float raw = i + Through(i, position);
        float laps = MathF.Round((near - raw) / Length);
        return raw + laps * Length;
    }

    /// <summary>How far through tile <paramref name="i"/> a position is: 0 at its entry edge, 1 at its exit.</summary>
    private float Through(int i, Vector3 position)
    {
        var entry = m_entry[i];
        var exit = m_exit[i];
        if (!m_turn[i])
        {
            var along = exit - entry;
            return Vector3.Dot(position - entry, along) / along.LengthSquared();
        }

        var corner = m_corner[i];
        float from = Yaw(entry - corner);
        float sweep = Wrap(Yaw(exit - corner) - from);
        return Wrap(Yaw(position - corner) - from) / sweep;
    }

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z);

    private static float Wrap(float angle)
    {
        if (angle > MathF.PI) return angle - 2f * MathF.PI;
        return angle <= -MathF.PI ? angle + 2f * MathF.PI : angle;
    }
}

/// <summary>
/// Where a race's drifts are pressed and let go of: for each turn the car meets, lap after lap, the place along the
/// loop (<see cref="TrackProgress"/>, in tiles) of the press and of the release. A press for the next turn that comes
/// before the last one's release lets go and presses again at once, as on an S-bend.
/// </summary>
public sealed class DriftLine
{
    /// <summary>Each turn met: its tile, its place (loop index plus the laps before it), and the two moments, in tiles from the tile's entry and exit.</summary>
    public readonly record struct Turn(Point Tile, int Place, float Press, float Release)
    {
        public float PressAt => Place + Press;

        public float ReleaseAt => Place + 1 + Release;
    }

    public DriftLine(IReadOnlyList<Turn> turns) => Turns = [.. turns];

    public Turn[] Turns { get; }

    /// <summary>The turns a race of <paramref name="laps"/> laps meets, each at the given moments.</summary>
    public static DriftLine Plain(TrackProgress progress, int laps, float press, float release)
    {
        var turns = new List<Turn>();
        for (int lap = 0; lap <= laps; lap++)
        {
            for (int i = 0; i < progress.Length; i++)
            {
                if (progress.IsTurn(i)) turns.Add(new Turn(progress.Tiles[i], lap * progress.Length + i, press, release));
            }
        }

        return new DriftLine(turns);
    }

    /// <summary>The turn drifted at place <paramref name="place"/>, or -1 between drifts.</summary>
    public int DriftAt(float place)
    {
        var turns = Turns;
        // The last turn pressed by now; its drift lasts to its release or the next press.
        int lo = 0, hi = turns.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (turns[mid].PressAt <= place)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return found >= 0 && place < turns[found].ReleaseAt ? found : -1;
    }

    /// <summary>A follower for one car, which keeps the car's place from frame to frame.</summary>
    public IDriftLine FollowerOn(TrackProgress progress, float startPlace) => new Follower(this, progress, startPlace);

    private sealed class Follower(DriftLine line, TrackProgress progress, float place) : IDriftLine
    {
        private float m_place = place;

        public bool Drifts(Vector3 position, Vector3 forward, bool predicted, out Point turn)
        {
            float at = progress.Of(position, m_place);
            if (!predicted) m_place = at;
            int k = line.DriftAt(at);
            turn = k >= 0 ? line.Turns[k].Tile : new Point(-1, -1);
            return k >= 0;
        }
    }
}
