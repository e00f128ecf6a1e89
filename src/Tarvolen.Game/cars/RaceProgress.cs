using System.Numerics;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// How far along the race a car is, in tiles from the start line: laps done, the tile's place along the loop counted
/// from the lap tile, and how far along that tile's piece the car is. Unlike the drive model's ranking points, which
/// add a tile change whichever way it goes, cars level on the road measure level. One per track; reading it does not
/// allocate.
/// </summary>
public sealed class RaceProgress
{
    private readonly Track m_track;
    private readonly int[,] m_loopIndex;
    private readonly Point m_lapTile;
    private readonly int m_length;

    public RaceProgress(Track track)
    {
        m_track = track;
        m_length = track.RoadPoints.Count;
        m_loopIndex = new int[track.Width, track.Height];
        for (int x = 0; x < track.Width; x++)
        {
            for (int y = 0; y < track.Height; y++) m_loopIndex[x, y] = -1;
        }

        var points = track.RoadPoints;
        m_lapTile = track.GetNextPoint(track.Start);
        for (int k = 0; k < points.Count; k++) m_loopIndex[points[k].X, points[k].Y] = k;
        int lapIndex = m_loopIndex[m_lapTile.X, m_lapTile.Y];
        // Renumber so the lap tile, the first one past the line, is 0 and the start tile the last.
        for (int k = 0; k < points.Count; k++) m_loopIndex[points[k].X, points[k].Y] = (k - lapIndex + m_length) % m_length;
    }

    public Track Track => m_track;

    /// <summary>Tiles in one lap.</summary>
    public int LoopLength => m_length;

    /// <summary>The tile's place along the loop (0 for the lap tile, the start tile last); -1 off the road.</summary>
    public int LoopIndex(Point tile) =>
        tile.X >= 0 && tile.Y >= 0 && tile.X < m_track.Width && tile.Y < m_track.Height ? m_loopIndex[tile.X, tile.Y] : -1;

    public float Measure(TrackCar car) => Measure(car.TrackCarLapTracker.LapNumber, car.CarMovement);

    /// <summary>
    /// Tiles from the start line, negative before it: 0 on the line, <see cref="LoopLength"/> at the end of lap 1.
    /// <paramref name="laps"/> is the lap tracker's count of laps begun.
    /// </summary>
    public float Measure(int laps, TrackCarMovement car)
    {
        if (!car.IsInitialized) return float.NegativeInfinity;
        var tile = car.CurPoint;
        float along = System.Math.Max(0, LoopIndex(tile)) + PieceFraction(tile, car.Transform.Position);
        if (laps <= 0)
        {
            // Behind the line before the start, or on the lap tile in the frame before its lap is counted.
            return along > m_length * 0.5f ? along - m_length : along;
        }

        // Backed out over the line: the lap tracker will not count this lap again, so the car is behind the line.
        if (tile == m_track.Start && car.IsPrevPoint(m_lapTile)) along -= m_length;
        return (laps - 1) * m_length + along;
    }

    /// <summary>How far along its piece a position is, from 0 at the entry edge to 1 at the exit edge.</summary>
    public float PieceFraction(Point tile, Vector3 position)
    {
        float edge = m_track.PieceEdgeLength;
        var forward = m_track.GetForward(tile);
        var centre = m_track.PointToVector(tile);
        var flat = new Vector3(position.X, 0f, position.Z);
        if (!m_track.GetIsCurved(tile))
        {
            var entry = centre - forward * (edge * 0.5f);
            return System.Math.Clamp(Vector3.Dot(flat - entry, forward) / edge, 0f, 1f);
        }

        // A quarter circle round the corner: the exit radial along the exit direction, the entry radial across it.
        var corner = m_track.GetCenter(tile);
        var toExit = Vector3.Normalize(centre + forward * (edge * 0.5f) - corner);
        var toEntry = (centre - corner) * (2f / edge) - toExit;
        var offset = flat - corner;
        float angle = MathF.Atan2(Vector3.Dot(offset, toExit), Vector3.Dot(offset, toEntry));
        return System.Math.Clamp(angle / (MathF.PI * 0.5f), 0f, 1f);
    }

    /// <summary>
    /// Whether <paramref name="a"/> is ahead of <paramref name="b"/>: finished cars lead in their finishing order,
    /// the others by <see cref="Measure(TrackCar)"/>.
    /// </summary>
    public bool IsAhead(TrackCar a, TrackCar b) => IsAhead(a, Measure(a), b, Measure(b));

    /// <summary>1 for the leader: one more than the number of cars of <paramref name="field"/> ahead of <paramref name="car"/>.</summary>
    public int PlaceOf(TrackCar car, IReadOnlyList<TrackCar> field)
    {
        float measure = Measure(car);
        int place = 1;
        for (int i = 0; i < field.Count; i++)
        {
            var other = field[i];
            if (other != car && IsAhead(other, Measure(other), car, measure)) place++;
        }

        return place;
    }

    private static bool IsAhead(TrackCar a, float measureA, TrackCar b, float measureB)
    {
        bool aDone = a.Finished, bDone = b.Finished;
        if (aDone != bDone) return aDone;
        if (aDone)
        {
            float ta = a.TrackCarLapTracker.FinishTime, tb = b.TrackCarLapTracker.FinishTime;
            if (ta != tb) return ta < tb;
        }

        return measureA > measureB;
    }
}
