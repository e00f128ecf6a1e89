using System.Globalization;
using Tarvolen.Leaderboard.Data;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Leaderboard.Verification;

/// <summary>
/// A stage result is believed only when its race tape replays, on this server, to exactly the time and place it
/// claims, with the stage and upgrade levels it names. A tape that replays to another result is refused and counted
/// against the player.
/// </summary>
public static class StageVerification
{
    /// <summary>The race the result's tape replays to, when it is the one the result claims; else a refusal.</summary>
    public static async Task<ReplayResult> VerifyAsync(StageSubmission request, TapeVerifier verifier, Store store, long now, CancellationToken cancel)
    {
        var (tape, _) = ReadTape(request.Tape);
        if (tape.Stage != request.Stage || tape.Tires != request.Tires || tape.Engine != request.Engine || tape.Steering != request.Steering)
        {
            throw Problems.BadTape(FormattableString.Invariant(
                $"The tape is of stage {tape.Stage} with levels {tape.Tires}/{tape.Engine}/{tape.Steering}, not of the stage and levels the result names."));
        }

        // A daily race's bots drive the day's pace, not the stage's: its time says nothing of the stage's board.
        if (tape.Daily) throw Problems.BadTape("The tape is of a daily race; it belongs on the daily board.");

        return await ReplayAsync(tape, request.PlayerId, request.TimeMs, request.Place, verifier, store, now, cancel);
    }

    /// <summary>A result's tape from its base64, and its bytes; refused when missing or not a sound tape.</summary>
    public static (RaceTape Tape, byte[] Bytes) ReadTape(string? base64)
    {
        if (string.IsNullOrEmpty(base64)) throw Problems.TapeRequired();
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw Problems.BadTape("The tape field is not base64.");
        }

        try
        {
            return (RaceTape.Read(bytes), bytes);
        }
        catch (RaceTapeException e)
        {
            throw Problems.BadTape(e.Message);
        }
    }

    /// <summary>
    /// Replays <paramref name="tape"/> on the verifier's pool; its race when it gives exactly the claimed time and
    /// place, else a counted refusal.
    /// </summary>
    public static async Task<ReplayResult> ReplayAsync(RaceTape tape, string playerId, int timeMs, int place, TapeVerifier verifier, Store store, long now,
        CancellationToken cancel)
    {
        ReplayResult result;
        try
        {
            result = await verifier.ReplayAsync(tape).WaitAsync(cancel);
        }
        catch (RaceTapeException e)
        {
            throw Problems.BadTape(e.Message);
        }

        if (result.TimeMs == timeMs && result.Place == place) return result;
        throw await CountedAsync(Problems.ReplayMismatch(string.Create(CultureInfo.InvariantCulture,
            $"The result claims {timeMs} ms and place {place}; its tape replays to {result.TimeMs} ms and place {result.Place}.")), playerId, store, now, cancel);
    }

    /// <summary>Counts the refusal against the player; the refusal to answer, saying the player's count.</summary>
    public static async Task<ProblemException> CountedAsync(ProblemException refusal, string playerId, Store store, long now, CancellationToken cancel)
    {
        int count = await store.CountRefusalAsync(playerId, now, cancel);
        return new ProblemException(refusal.Status, refusal.Code, refusal.Title,
            string.Create(CultureInfo.InvariantCulture, $"{refusal.Message} Refused results of this player: {count}."));
    }
}
