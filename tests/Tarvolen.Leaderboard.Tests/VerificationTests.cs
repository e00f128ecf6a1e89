/*
 * Starts a fresh server with tape checking switched on and submits stage results with race tapes
 * through its client. One theory sends an honest recorded race and then two forgeries of it on
 * each backend, and reads back the answers, the boards, the refusal count and the web page. The
 * other sends unusable tapes to a SQLite server and expects a specific problem code and an empty
 * board. The recorded race is shared between cases, so a forgery is made from a copy, which is
 * replayed locally to be sure that it ends differently.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Leaderboard.Data;
using Tarvolen.Leaderboard.Load;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Leaderboard.Tests;

/// <summary>Stage results believed only when their race tapes replay to them, on both backends.</summary>
public sealed class VerificationTests
{
    private const int STAGE = 2;
    /// <summary>
    /// TestDatabase.Settings switches tape checking off, and StartFreshAsync appends this after
    /// those settings. The last value of a key repeated on the command line counts, so the order
    /// matters.
    /// </summary>
    private const string VERIFY = "--Leaderboard:VerifyTapes=true";

    private static readonly Lazy<RaceTape> s_race = new(() => TapeSet.Record(STAGE));

    private static string Base64(RaceTape tape) => Convert.ToBase64String(tape.ToBytes());

    /// <summary>
    /// All three are plain ints, so a swapped order would still compile and send the wrong levels
    /// with the tape.
    /// </summary>
    private static (int, int, int) Levels(RaceTape tape) => (tape.Tires, tape.Engine, tape.Steering);

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task A_result_its_tape_replays_to_is_kept_and_a_forged_one_is_refused_and_counted(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend, VERIFY);
        var client = server.Client;
        var player = await client.RegisterOrThrowAsync("Honest Driver");
        var tape = s_race.Value;
        var claim = tape.Claim!.Value;

        var kept = await client.SubmitStageAsync(player, STAGE, claim.TimeMs, claim.Place, Levels(tape), Base64(tape));
        LeaderboardTests.AssertProblem(kept, HttpStatusCode.OK, null);
        Assert.Equal((claim.TimeMs, 1), (kept.Value!.Best, kept.Value.Rank));

        // The total is the sum of the verified bests (one stage here, its replayed score); a sent total is answered with it.
        var total = await client.SubmitTotalAsync(player, claim.Score!.Value + 5_000);
        // The total sent is 5,000 too high, yet the answer is OK with the tape's own score: an
        // inflated total is corrected, not refused.
        LeaderboardTests.AssertProblem(total, HttpStatusCode.OK, null);
        Assert.Equal((claim.Score!.Value, 1), (total.Value!.Best, total.Value.Rank));
        Assert.Equal((long)claim.Score!.Value, (await client.TopAsync("total")).Value!.Entries.Single().Value);

        // The same tape claiming a faster time, and a tape with one press a step later sent with the old claim.
        var forger = await client.RegisterOrThrowAsync("Forger");
        LeaderboardTests.AssertProblem(await client.SubmitStageAsync(forger, STAGE, claim.TimeMs - 500, claim.Place, Levels(tape), Base64(tape)),
            HttpStatusCode.UnprocessableEntity, "replay-mismatch");
        var moved = MovedPress(tape);
        var refused = await client.SubmitStageAsync(forger, STAGE, claim.TimeMs, claim.Place, Levels(tape), Base64(moved));
        LeaderboardTests.AssertProblem(refused, HttpStatusCode.UnprocessableEntity, "replay-mismatch");
        Assert.Contains("Refused results of this player: 2.", refused.Body);
        // Both forgeries count, the faster claim and the moved press, and the store must agree
        // with the number in the answer's text.
        Assert.Equal(2, await server.App.Services.GetRequiredService<Store>().RefusalsAsync(forger.PlayerId, default));

        var board = (await client.TopAsync("stage-" + STAGE)).Value!;
        Assert.Equal([player.PlayerId], board.Entries.Select(e => e.PlayerId));
        string page = await server.Http.GetStringAsync("/?stage=" + STAGE);
        Assert.Contains("Honest Driver", page);
        Assert.Contains("Verified: every time on this board was replayed", page);
    }

    /// <summary>The recorded race with the first press that changes the result moved a step later.</summary>
    private static RaceTape MovedPress(RaceTape tape)
    {
        var claim = tape.Claim!.Value;
        for (int i = 0; i < tape.Events.Count; i++)
        {
            // A press moves only if the next event is at least two steps away, so the events stay
            // in order and no two share a step. With a press at step 10, a next event at 11 rules
            // it out, while one at 12 lets it move to 11.
            if (!tape.Events[i].Pressed || (i + 1 < tape.Events.Count && tape.Events[i + 1].Step <= tape.Events[i].Step + 1)) continue;
            var events = tape.Events.ToArray();
            events[i] = events[i] with { Step = events[i].Step + 1 };
            var moved = tape with { Events = events };
            var replay = TapeRun.Run(moved);
            // Some moved presses still give the same time and place, and such a tape would match
            // the old claim. The copy keeps that claim, so only a differing replay makes a
            // forgery.
            if (replay.TimeMs != claim.TimeMs || replay.Place != claim.Place) return moved;
        }

        throw new InvalidOperationException("no press moved by one step changed the race");
    }

    public static TheoryData<string, string?, int, string> BadSubmissions()
    {
        // This tape is for stage 3. The truncated row submits it to stage 3, so only the two
        // missing bytes can be at fault; the last row submits it whole to stage 2, so only the
        // stage differs.
        var other = new RaceTape { Stage = STAGE + 1, Tires = 1, Engine = 1, Steering = 1, Seed = 1, Claim = new TapeClaim(60_000, 1) };
        return new TheoryData<string, string?, int, string>
        {
            { "no tape", null, STAGE, "tape-required" },
            { "not base64", "%%%", STAGE, "bad-tape" },
            { "not a tape", Convert.ToBase64String("{\"stage\":2}"u8.ToArray()), STAGE, "bad-tape" },
            { "truncated", Convert.ToBase64String(other.ToBytes()[..^2]), STAGE + 1, "bad-tape" },
            { "another stage", Convert.ToBase64String(other.ToBytes()), STAGE, "bad-tape" },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadSubmissions))]
    public async Task Every_bad_tape_is_refused_with_a_problem_document_and_changes_no_board(string name, string? tape, int stage, string code)
    {
        await using var server = await TestServer.StartFreshAsync(TestDatabase.SQLITE, VERIFY);
        var client = server.Client;
        var player = await client.RegisterOrThrowAsync("Tester");
        var answer = await client.SubmitStageAsync(player, stage, 60_000, 1, (1, 1, 1), tape);
        LeaderboardTests.AssertProblem(answer, HttpStatusCode.UnprocessableEntity, code);
        var problem = JsonSerializer.Deserialize(answer.Body, LeaderboardJson.Default.Problem)!;
        Assert.DoesNotContain('\n', problem.Detail!);
        Assert.Empty((await client.TopAsync("stage-" + stage)).Value!.Entries);
        // The name only labels the case in the test results; this keeps the parameter in use.
        Assert.NotNull(name);
    }
}
