using System.CommandLine;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvolen.Desktop.Hosting;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--print-map STAGE</c>: prints the stage's map as map text, then its loop, one piece a line (position,
/// connection, turn). The output is the same on every run, so it can be diffed between builds.
/// </summary>
internal sealed record PrintMapMode(int Stage) : Mode
{
    public const string NAME = "--print-map";

    public static Command CreateCommand(Action<Mode> choose)
    {
        var stage = ModeOptions.Stage("the stage whose map to print");
        var command = new Command(NAME, "print a stage's map and its loop of pieces") { stage };
        command.SetAction(r => choose(new PrintMapMode(r.GetValue(stage))));
        return command;
    }

    public override int Run()
    {
        int[,] map;
        List<TrackPiece> pieces;
        try
        {
            (map, pieces) = StageLayout.Build(Stage, () => Tracks.LayOutStage(Stage));
        }
        catch (SetUpFailedException e)
        {
            Console.Error.WriteLine(e.Message);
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

    private static string DirectionName(Vector3 direction) => direction switch
    {
        { X: > 0f } => "right",
        { X: < 0f } => "left",
        { Z: > 0f } => "forward",
        { Z: < 0f } => "back",
        _ => "none",
    };
}
