using System.Numerics;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.TrackGeneration;

/// <summary>Small map and piece fixtures written the way a designer writes them.</summary>
internal static class Maps
{
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);

    public static int[,] Of(params string[] rows) => new PremadeTracks.PremadeTrack(string.Join('\n', rows)).GetTrack();

    public static List<TrackPiece> Walk(params string[] rows)
    {
        TrackLayout.GenerateTrackPieceList(Of(rows), out var pieces);
        return pieces;
    }

    public static Vector3 Direction(char name) => name switch
    {
        'R' => Right,
        'L' => Left,
        'F' => Forward,
        'B' => Back,
        _ => Vector3.Zero,
    };

    /// <summary>A piece as the layout makes it: both directions are the connection's exit.</summary>
    public static TrackPiece Piece(int x, int y, TrackConnection connection, Vector3 turn)
    {
        var exit = TrackLayout.GetForwardByConnection(connection);
        return new TrackPiece(new TARVOLEN.Point(x, y), connection, exit, exit, turn);
    }
}
