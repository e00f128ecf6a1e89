using System.Globalization;
using System.Numerics;
using System.Text;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// --print-map N: prints stage N's map as map text, then its loop, one piece a line (position, connection, turn).
/// The output is the same on every run, so it can be diffed between builds.
/// </summary>
public static class PrintMapCommand
{
    public const string USAGE = "Usage: Tarvolen.Desktop --print-map N   (N: a stage number from 0 to 2147483647)";

    public static int Run(string[] args)
    {
        if (args.Length != 2 || !TryParseStage(args[1], out int stage))
        {
            string problem = args.Length switch
            {
                < 2 => "--print-map needs a stage number.",
                > 2 => $"--print-map takes one stage number; unexpected '{args[2]}'.",
                _ => $"'{args[1]}' is not a stage number.",
            };
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        int[,] map;
        List<TrackPiece> pieces;
        try
        {
            (map, pieces) = Tracks.LayOutStage(stage);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"Stage {stage} cannot be laid out: {e.Message}");
            return 1;
        }

        Console.Out.Write(Format(map, pieces));
        return 0;
    }

    internal static string Format(int[,] map, IReadOnlyList<TrackPiece> pieces)
    {
        var text = new StringBuilder(TrackLayout.MapToText(map));
        foreach (var piece in pieces)
        {
            text.Append(CultureInfo.InvariantCulture, $"{piece.Position} {piece.Connection} {DirectionName(piece.Turn)}\n");
        }

        return text.ToString();
    }

    // Digits only: no sign, no blanks, no thousands separators, so "-1" and "+1" are both refused.
    private static bool TryParseStage(string text, out int stage) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out stage);

    private static string DirectionName(Vector3 direction) => direction switch
    {
        { X: > 0f } => "right",
        { X: < 0f } => "left",
        { Z: > 0f } => "forward",
        { Z: < 0f } => "back",
        _ => "none",
    };
}
