using System.CommandLine;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;
using TARVOLEN.Tapes;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--verify FILE</c>: replays a race tape headless and prints the verdict as one JSON line: sound (it replays, to
/// the result it claims) with exit 0, else the one-line problem with exit 1.
/// </summary>
internal sealed record VerifyMode(string File) : Mode
{
    public const string NAME = "--verify";

    public static Command CreateCommand(Action<Mode> choose)
    {
        var file = new Argument<string>("FILE") { Description = "the race tape to replay" };
        var command = new Command(NAME, "replay a race tape headless and print whether it gives what it claims, as one JSON line") { file };
        command.SetAction(r => choose(new VerifyMode(r.GetValue(file)!)));
        return command;
    }

    public override int Run()
    {
        // One line out: the replayed game's own log stays quiet.
        Tarvolen.Engine.Services.Log.SilenceCurrentThread(true);
        TapeVerdict verdict;
        try
        {
            var tape = RaceTape.ReadFile(File);
            verdict = TapeReplay.Verify(tape, tape.Claim);
        }
        catch (RaceTapeException e)
        {
            verdict = new TapeVerdict(false, e.Message, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            verdict = new TapeVerdict(false, $"The race tape {File} cannot be read: {e.Message}", null);
        }

        Console.WriteLine(verdict.ToJson());
        return verdict.Sound ? 0 : 1;
    }
}
