/*
 * Submits daily races to a leaderboard server through its client and checks what it keeps, refuses
 * and shows. Each test starts a server of its own, usually registers a player, sends a result with
 * a tape, and then reads back boards, ghosts, the refusal count or the web page. The tests share
 * one recorded race, which fits only the day it was recorded for, so day, clock and tape have to
 * agree unless a test breaks that on purpose. Variants of the race are made with record copies,
 * which leave the shared tape unchanged for the other tests.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Leaderboard.Data;
using Tarvolen.Leaderboard.Load;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Leaderboard.Tests;

/// <summary>The daily boards on a server whose clock the test sets, so a test crosses midnight UTC.</summary>
[Collection(TestDatabase.COLLECTION)]
public sealed class DailyTests
{
    /// <summary>
    /// With this switch a claim has to match what its tape replays to, so tests using it send the
    /// recorded claim or expect a refusal. With the other, made-up times such as 60,000 ms are
    /// accepted.
    /// </summary>
    private const string VERIFY = "--Leaderboard:VerifyTapes=true";
    private const string TRUST = "--Leaderboard:VerifyTapes=false";

    /// <summary>
    /// The page test spells this day and the next out as Sunday 14 and Monday 15 March 2027, so
    /// those literals must change together with this date.
    /// </summary>
    private static readonly DateOnly s_day = new(2027, 3, 14);
    private static readonly DateTimeOffset s_noon = new(2027, 3, 14, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The end of the day under test, 00:00 UTC on 15 March; tests add minutes or hours to it to
    /// land on the next day.
    /// </summary>
    private static readonly DateTimeOffset s_midnight = s_noon.AddHours(12);

    // One real race of the day's stage with the daily car, recorded once for every test here.
    private static readonly Lazy<RaceTape> s_race = new(() => TapeSet.RecordDaily(s_day));

    /// <summary>
    /// The invariant culture keeps the calendar and digits independent of the machine, and the
    /// padded format gives names such as daily-2027-03-14, the only spelling the server accepts.
    /// </summary>
    private static string Board(DateOnly day) => "daily-" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    private static string Base64(RaceTape tape) => Convert.ToBase64String(tape.ToBytes());

    /// <summary>
    /// Runs once for each database backend. The steps depend on their order: the clock only moves
    /// forward, and later checks count the rows that earlier submissions left.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task A_verified_result_lands_on_today_its_ghost_downloads_as_sent_and_a_new_day_starts_an_empty_board(string backend)
    {
        // The test keeps hold of this clock because setting its Now later moves the running server
        // past midnight without a restart.
        var clock = new SettableClock(s_noon);
        await using var server = await TestServer.StartFreshAsync(backend, clock, VERIFY);
        var client = server.Client;
        var tape = s_race.Value;
        var claim = tape.Claim!.Value;
        int stage = DailyStage.ForDay(s_day);
        Assert.Equal(stage, tape.Stage);

        var today = (await client.DailyAsync()).Value!;
        // At noon half the day is left, so the last value is 12 * 3600 = 43,200 seconds.
        Assert.Equal(new DailyResponse(s_day, stage, 10, 10, 3, Board(s_day), 12 * 3600), today);

        var ada = await client.RegisterOrThrowAsync("Ada");
        var kept = await client.SubmitDailyAsync(ada, stage, claim.TimeMs, claim.Place, Base64(tape));
        LeaderboardTests.AssertProblem(kept, HttpStatusCode.OK, null);
        Assert.Equal(new SubmissionResponse(Board(s_day), claim.TimeMs, 1), kept.Value);
        Assert.Equal([(ada.PlayerId, (long)claim.TimeMs)], (await client.TopAsync(Board(s_day))).Value!.Entries.Select(e => (e.PlayerId, e.Value)));
        var ghost = Assert.Single((await client.GhostsAsync(Board(s_day))).Value!.Ghosts);
        Assert.Equal((1, ada.PlayerId, "Ada", (long)claim.TimeMs), (ghost.Rank, ghost.PlayerId, ghost.DisplayName, ghost.Value));
        // Comparing decoded bytes shows that the tape comes back exactly as it was uploaded, not
        // merely as an equivalent race.
        Assert.Equal(tape.ToBytes(), Convert.FromBase64String(ghost.Tape));

        // The day's car is everyone's: a daily result is no stage result and adds nothing to the total.
        Assert.Empty((await client.TopAsync("total")).Value!.Entries);
        Assert.Empty((await client.TopAsync("stage-" + stage)).Value!.Entries);
        Assert.Equal([Board(s_day)], (await client.RanksAsync(ada.PlayerId)).Value!.Boards.Select(b => b.Board));

        // Five minutes past midnight: a new, empty board, yesterday's still readable and still taking a race that
        // started before midnight; from eleven minutes past, yesterday's race is too late.
        clock.Now = s_midnight.AddMinutes(5);
        var tomorrow = s_day.AddDays(1);
        var next = (await client.DailyAsync()).Value!;
        // Five minutes into the day, 86,400 - 300 = 86,100 seconds remain.
        Assert.Equal((tomorrow, Board(tomorrow), 24 * 3600 - 300), (next.Day, next.Board, next.SecondsLeft));
        var empty = await client.TopAsync(Board(tomorrow));
        // A day nobody has raced yet answers OK with no entries, not as an unknown board.
        Assert.Equal(HttpStatusCode.OK, empty.Status);
        Assert.Empty(empty.Value!.Entries);
        Assert.Empty((await client.GhostsAsync(Board(tomorrow))).Value!.Ghosts);

        var late = await client.RegisterOrThrowAsync("Late");
        // The last argument names the day the race belongs to. Without it this late submission
        // could not be told apart from one for the new day.
        LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(late, stage, claim.TimeMs, claim.Place, Base64(tape), s_day), HttpStatusCode.OK, null);
        clock.Now = s_midnight.AddMinutes(11);
        var tooLate = await client.RegisterOrThrowAsync("Too Late");
        LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(tooLate, stage, claim.TimeMs, claim.Place, Base64(tape), s_day), HttpStatusCode.UnprocessableEntity, "wrong-day");

        var yesterday = (await client.TopAsync(Board(s_day))).Value!.Entries;
        // Both players sent the same tape and so the same time: they share rank 1, and the earlier
        // result is listed first.
        Assert.Equal([(1, ada.PlayerId), (1, late.PlayerId)], yesterday.Select(e => (e.Rank, e.PlayerId)));
        // Ada's and Late's ghosts only; the refused submission must leave no tape behind.
        Assert.Equal(2, (await client.GhostsAsync(Board(s_day), 10)).Value!.Ghosts.Count);
        Assert.Empty((await client.TopAsync(Board(tomorrow))).Value!.Entries);
    }

    /// <summary>
    /// Each row holds a label, four functions that build the day, stage, claim and tape to send,
    /// the expected problem code, and whether the refusal is counted against the player. The values
    /// are functions of the race so that listing the rows doesn't record it; that waits until a
    /// test runs.
    /// </summary>
    public static TheoryData<string, Func<RaceTape, DateOnly>, Func<RaceTape, int>, Func<RaceTape, TapeClaim>, Func<RaceTape, string?>, string, bool> Refusals()
    {
        // These four together describe the valid submission. A row replaces exactly one of them,
        // so the code it gets can only come from that change.
        Func<RaceTape, DateOnly> today = _ => s_day;
        Func<RaceTape, int> stage = t => t.Stage;
        Func<RaceTape, TapeClaim> claim = t => t.Claim!.Value;
        Func<RaceTape, string?> tape = Base64;
        // Wrong days, wrong stages and replay mismatches count against the player; a missing or
        // unusable tape and an impossible place do not. Place 5 is impossible because a race has
        // four cars.
        return new()
        {
            { "yesterday's, at noon", _ => s_day.AddDays(-1), stage, claim, tape, "wrong-day", true },
            { "tomorrow's", _ => s_day.AddDays(1), stage, claim, tape, "wrong-day", true },
            { "another stage", today, t => t.Stage + 1, claim, tape, "wrong-stage", true },
            { "a tape of another stage", today, stage, claim, t => Base64(t with { Stage = t.Stage + 1 }), "wrong-stage", true },
            { "a tape of another car", today, stage, claim, t => Base64(t with { Steering = DailyStage.STEERING_LEVEL + 1 }), "replay-mismatch", true },
            { "a forged time", today, stage, t => claim(t) with { TimeMs = claim(t).TimeMs - 500 }, tape, "replay-mismatch", true },
            { "a career race's tape", today, stage, claim, t => Base64(t with { Daily = false }), "bad-tape", false },
            { "no tape", today, stage, claim, _ => null, "tape-required", false },
            { "not a tape", today, stage, claim, _ => Convert.ToBase64String("TVTP and more"u8.ToArray()), "bad-tape", false },
            { "a place no race gives", today, stage, t => claim(t) with { Place = 5 }, tape, "impossible-value", false },
        };
    }

    /// <summary>
    /// Applies one row's functions to the shared race, sends the result, and checks the code, the
    /// player's refusal count and that the board stayed empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_result_not_of_today_s_race_is_refused_with_its_code_and_counted(string name, Func<RaceTape, DateOnly> day, Func<RaceTape, int> stage,
        Func<RaceTape, TapeClaim> claim, Func<RaceTape, string?> tape, string code, bool counted)
    {
        // A new server and player for each row, so the count read below can only come from this
        // one submission.
        await using var server = await TestServer.StartFreshAsync(TestDatabase.SQLITE, new SettableClock(s_noon), VERIFY);
        var client = server.Client;
        var race = s_race.Value;
        var player = await client.RegisterOrThrowAsync("Tester");
        var sent = claim(race);
        var answer = await client.SubmitDailyAsync(player, stage(race), sent.TimeMs, sent.Place, tape(race), day(race));
        LeaderboardTests.AssertProblem(answer, HttpStatusCode.UnprocessableEntity, code);
        // The count is read from the server's own store, since an uncounted refusal has to be
        // checked as well and its answer is not expected to mention a number.
        Assert.Equal(counted ? 1 : 0, await server.App.Services.GetRequiredService<Store>().RefusalsAsync(player.PlayerId, default));
        if (counted) Assert.Contains("Refused results of this player: 1.", answer.Body);
        Assert.Empty((await client.TopAsync(Board(s_day))).Value!.Entries);
        // The label only identifies the row in test output; this line makes use of the parameter.
        Assert.NotNull(name);
    }

    /// <summary>A daily race is no stage result: its bots drive the day's pace, and it pays no coins.</summary>
    [Fact]
    public async Task A_daily_race_s_tape_is_refused_on_its_stage_s_board()
    {
        await using var server = await TestServer.StartFreshAsync(TestDatabase.SQLITE, VERIFY);
        var client = server.Client;
        var race = s_race.Value;
        var player = await client.RegisterOrThrowAsync("Tester");
        // The race's own stage, time, place and car levels are sent, so nothing but the tape's
        // daily mark is left to refuse. This mirrors the career tape refused on the daily board.
        var answer = await client.SubmitStageAsync(player, race.Stage, race.Claim!.Value.TimeMs, race.Claim.Value.Place,
            (race.Tires, race.Engine, race.Steering), Base64(race));
        LeaderboardTests.AssertProblem(answer, HttpStatusCode.UnprocessableEntity, "bad-tape");
        Assert.Empty((await client.TopAsync(TARVOLEN.PlatformServices.StageResult.BoardOf(race.Stage))).Value!.Entries);
    }

    /// <summary>A server that takes results unverified still holds the daily ones to their day, stage and car, and keeps their tapes.</summary>
    [Fact]
    public async Task Without_replays_a_daily_result_still_needs_the_day_s_race_and_keeps_its_tape()
    {
        // The clock must stand within the race's day, because the day is checked even when tapes
        // are not verified.
        await using var server = await TestServer.StartFreshAsync(TestDatabase.SQLITE, new SettableClock(s_noon), TRUST);
        var client = server.Client;
        var race = s_race.Value;
        var player = await client.RegisterOrThrowAsync("Trusted");
        LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(player, race.Stage + 1, 60_000, 1, Base64(race)), HttpStatusCode.UnprocessableEntity, "wrong-stage");
        LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(player, race.Stage, 60_000, 1, null), HttpStatusCode.UnprocessableEntity, "tape-required");
        // A tape with other tyres gets the mismatch code here too, though this server takes times
        // without replaying them.
        LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(player, race.Stage, 60_000, 1, Base64(race with { Tires = 1 })),
            HttpStatusCode.UnprocessableEntity, "replay-mismatch");
        // The same player succeeds after three refusals, so those neither block the player nor
        // leave a ghost: the next line finds exactly one.
        LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(player, race.Stage, 60_000, 1, Base64(race)), HttpStatusCode.OK, null);
        Assert.Equal(race.ToBytes(), Convert.FromBase64String(Assert.Single((await client.GhostsAsync(Board(s_day))).Value!.Ghosts).Tape));
    }

    /// <summary>The page shows today's stage and board with the time to the reset, and yesterday's first three, every name escaped.</summary>
    [Fact]
    public async Task The_page_shows_today_s_board_and_yesterday_s_winners()
    {
        var clock = new SettableClock(s_noon);
        await using var server = await TestServer.StartFreshAsync(TestDatabase.SQLITE, clock, TRUST);
        var client = server.Client;
        var race = s_race.Value;
        // Four names for a podium of three. They finish at 60, 61, 62 and 63 seconds, and the
        // entry added below at 59 pushes the third name down to fourth.
        string[] names = ["Ada", "Björk", "李小龍", "Zoë"];
        for (int i = 0; i < names.Length; i++)
        {
            var player = await client.RegisterOrThrowAsync(names[i]);
            LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(player, race.Stage, 60_000 + i * 1_000, 1, Base64(race)), HttpStatusCode.OK, null);
        }

        // A name only a damaged database could hold, on yesterday's podium.
        var store = server.App.Services.GetRequiredService<Store>();
        // Written straight to the store, bypassing the registration endpoint, so that markup
        // reaches the page as a stored name.
        Assert.True(await store.RegisterAsync("evil", "<b>Evil</b>", "evil", [1], 0, default));
        await store.SubmitAsync(Board(s_day), "evil", 59_000, null, RequestSigning.NewNonce(), 1, default, race.ToBytes());

        // The time is now 03:20:30, which leaves 20 h 39 min 30 s; the page is expected to round
        // that up to 20 h 40 min.
        clock.Now = s_midnight.AddHours(3).AddMinutes(20).AddSeconds(30);
        var today = (await client.DailyAsync()).Value!;
        var winner = await client.RegisterOrThrowAsync("Early Bird");
        // The new day needs a tape recorded for it, as the shared race belongs to the day before.
        LeaderboardTests.AssertProblem(await client.SubmitDailyAsync(winner, today.Stage, 70_000, 2, Base64(TapeSet.RecordDaily(today.Day))), HttpStatusCode.OK, null);

        string page = await server.Http.GetStringAsync("/");
        string daily = Section(page, "daily"), yesterday = Section(page, "yesterday");
        // Stages are numbered from zero in the code and from one on the page.
        Assert.Contains($"Daily stage: map {today.Stage + 1}</h2>", daily);
        Assert.Contains("Monday 15 March 2027", daily);
        Assert.Contains("in <strong>20 h 40 min</strong>", daily);
        Assert.Contains("<td class=\"name\">Early Bird</td><td class=\"value\">70.00 s</td>", daily);
        Assert.DoesNotContain("Ada", daily);
        Assert.Contains("Sunday 14 March 2027", yesterday);
        Assert.Contains("<td class=\"rank\">1</td><td class=\"name\">&lt;b&gt;Evil&lt;/b&gt;</td><td class=\"value\">59.00 s</td>", yesterday);
        Assert.Contains("<td class=\"rank\">2</td><td class=\"name\">Ada</td>", yesterday);
        // The page's encoder writes the non-ASCII letter as a numeric entity, so the expected text
        // has to as well.
        Assert.Contains("<td class=\"rank\">3</td><td class=\"name\">Bj&#246;rk</td>", yesterday);
        Assert.DoesNotContain("李小龍", yesterday);
        Assert.DoesNotContain("<b>", page);
    }

    /// <summary>
    /// Cuts from the section's opening tag to the first closing tag after it, so a name can be
    /// required in one section and ruled out in another. A section nested inside would end the cut
    /// early.
    /// </summary>
    private static string Section(string page, string id)
    {
        int start = page.IndexOf($"<section id=\"{id}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"the page has no section {id}");
        return page[start..page.IndexOf("</section>", start, StringComparison.Ordinal)];
    }

    /// <summary>Only daily boards have ghosts, and a daily board's name is its one spelling of a real date.</summary>
    [Fact]
    public async Task Board_names_are_canonical_and_only_daily_boards_have_ghosts()
    {
        await using var server = await TestServer.StartFreshAsync(TestDatabase.SQLITE, new SettableClock(s_noon), TRUST);
        // Pairs of accepted and refused paths: a count of 10 passes while 0 and 11 fail, and a far
        // future day is a valid, empty board. The refused dates include 29 February in a year that
        // is no leap year, month 13, an unpadded month, a non-ASCII digit and upper case.
        var cases = new (string Path, HttpStatusCode Status, string? Code)[]
        {
            ("/v1/boards/daily-2027-03-14/top", HttpStatusCode.OK, null),
            ("/v1/boards/daily-2031-12-31/ghosts?count=10", HttpStatusCode.OK, null),
            ("/v1/boards/stage-1/ghosts", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/total/ghosts", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/daily-2027-03-14/ghosts?count=11", HttpStatusCode.BadRequest, "invalid-count"),
            ("/v1/boards/daily-2027-03-14/ghosts?count=0", HttpStatusCode.BadRequest, "invalid-count"),
            ("/v1/boards/daily-2027-3-14/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/daily-2027-02-29/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/daily-2027-13-01/ghosts", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/daily-20270314/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/daily-2027-03-14x/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/daily-%EF%BC%92027-03-14/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/DAILY-2027-03-14/top", HttpStatusCode.NotFound, "unknown-board"),
        };
        foreach (var (path, status, code) in cases)
        {
            var answer = await server.Client.GetAsync(path, LeaderboardJson.Default.Problem);
            // Asserted with a message so that a failure names the path, which a plain comparison
            // of status codes would not.
            Assert.True(answer.Status == status, $"{path}: {(int)answer.Status} {answer.Body}");
            if (code != null) Assert.Equal(code, System.Text.Json.JsonSerializer.Deserialize(answer.Body, LeaderboardJson.Default.Problem)!.Code);
        }
    }
}
