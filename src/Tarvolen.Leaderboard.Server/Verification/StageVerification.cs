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
        if (string.IsNullOrEmpty(request.Tape)) throw Problems.TapeRequired();
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(request.Tape);
        }
        catch (FormatException)
        {
            throw Problems.BadTape("The tape field is not base64.");
        }

        RaceTape tape;
        ReplayResult result;
        try
        {
            tape = RaceTape.Read(bytes);
            if (tape.Stage != request.Stage || tape.Tires != request.Tires || tape.Engine != request.Engine || tape.Steering != request.Steering)
            {
                throw Problems.BadTape(FormattableString.Invariant(
                    $"The tape is of stage {tape.Stage} with levels {tape.Tires}/{tape.Engine}/{tape.Steering}, not of the stage and levels the result names."));
            }

            result = await verifier.ReplayAsync(tape).WaitAsync(cancel);
        }
        catch (RaceTapeException e)
        {
            throw Problems.BadTape(e.Message);
        }

        if (result.TimeMs == request.TimeMs && result.Place == request.Place) return result;
        int count = await store.CountMismatchAsync(request.PlayerId, now, cancel);
        throw Problems.ReplayMismatch(string.Create(CultureInfo.InvariantCulture,
            $"The result claims {request.TimeMs} ms and place {request.Place}; its tape replays to {result.TimeMs} ms and place {result.Place}. Refused results of this player: {count}."));
    }
}
