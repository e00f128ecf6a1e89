using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Engine.Hosting;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.Tapes;
using TARVOLEN.UI;

namespace Tarvolen.Simulation;

/// <summary>The verdict on a tape: sound (it replays, and to what it claims) or refused with one line.</summary>
public sealed record TapeVerdict(bool Sound, string? Problem, ReplayResult? Result)
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // A line for a terminal or a script, never for a page: the tape's own version text stays readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson() => JsonSerializer.Serialize(new { sound = Sound, problem = Problem, result = Result }, s_json);
}

/// <summary>Judges race tapes: replays them headless (<see cref="TapeRun"/>) and compares the race with its claim.</summary>
public static class TapeReplay
{
    /// <summary>Reads, replays and judges a tape's bytes; never throws for a bad tape.</summary>
    public static TapeVerdict Verify(ReadOnlySpan<byte> bytes)
    {
        RaceTape tape;
        try
        {
            tape = RaceTape.Read(bytes);
        }
        catch (RaceTapeException e)
        {
            return new TapeVerdict(false, e.Message, null);
        }

        return Verify(tape, tape.Claim);
    }

    /// <summary>Replays <paramref name="tape"/> and compares it with <paramref name="claim"/> (its own claim when sent without one).</summary>
    public static TapeVerdict Verify(RaceTape tape, TapeClaim? claim)
    {
        ReplayResult result;
        try
        {
            result = TapeRun.Run(tape);
        }
        catch (RaceTapeException e)
        {
            return new TapeVerdict(false, e.Message, null);
        }

        if (claim is not { } c) return new TapeVerdict(false, "Race tape refused: it claims no result to verify.", result);
        if (c.TimeMs != result.TimeMs || c.Place != result.Place || (c.Coins is { } coins && coins != result.Coins) || (c.Score is { } score && score != result.Score))
        {
            return new TapeVerdict(false, $"Race tape refused: it claims {Describe(c)} but replays to {Describe(result.Claim)}.", result);
        }

        return new TapeVerdict(true, null, result);
    }

    private static string Describe(TapeClaim c) =>
        FormattableString.Invariant($"{c.TimeMs} ms, place {c.Place}") + (c.Coins is { } coins ? FormattableString.Invariant($", {coins} coins") : "") +
        (c.Score is { } score ? FormattableString.Invariant($", score {score}") : "");
}
