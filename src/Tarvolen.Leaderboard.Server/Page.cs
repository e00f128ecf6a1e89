/*
 * Builds the leaderboard page on the server in two steps. RenderAsync reads the boards from the
 * store and settles which stage is shown; Render then turns that data into HTML without touching
 * the store or the clock, so the same arguments give the same page. One StringBuilder passes
 * through Render, Daily and Table, each appending in document order, so tags opened in one append
 * are closed in a later one. Stages stay zero-based in the query and in option values, and become
 * map numbers only in visible text.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Tarvolen.Leaderboard.Data;
using Tarvolen.Leaderboard.Verification;
using TARVOLEN;

namespace Tarvolen.Leaderboard;

/// <summary>Today's daily board and yesterday's first three, as the page shows them.</summary>
public sealed record DailyView(DailyResponse Today, IReadOnlyList<BoardEntry> Board, DateOnly Yesterday, IReadOnlyList<BoardEntry> Winners);

/// <summary>
/// The boards as one plain HTML page, no script: today's daily stage and yesterday's winners, the total board beside
/// a stage picker and the picked stage's board. Every name and value is HTML-encoded on the way out.
/// </summary>
public static class Page
{
    /// <summary>
    /// Row limit of the total board and of the picked stage's board alike.
    /// </summary>
    public const int ROWS = 50;
    public const int DAILY_ROWS = 10;
    public const int WINNERS = 3;
    /// <summary>
    /// Bounds the picker's options; a stage beyond the limit can still be asked for through the
    /// query, and Render then adds its option.
    /// </summary>
    private const int MAX_STAGES_LISTED = 1000;

    public static async Task<IResult> RenderAsync(HttpContext http, Schema schema, Store store, DailyBoards daily,
        Microsoft.Extensions.Options.IOptions<LeaderboardOptions> options)
    {
        var cancel = http.RequestAborted;
        // Comes before the first store read, so nothing is queried when it throws.
        schema.ThrowUnlessReady();
        // The clock is read once and yesterday is derived from this day, so both boards stay one
        // day apart even if midnight passes during the awaits below.
        var today = daily.Today(daily.Now);
        var yesterday = today.Day.AddDays(-1);
        var dailyView = new DailyView(today, await store.TopAsync(today.Board, DAILY_ROWS, cancel), yesterday,
            await store.TopAsync(Boards.Daily(yesterday), WINNERS, cancel));
        var stages = await store.StagesAsync(MAX_STAGES_LISTED, cancel);
        // Default when the query names no usable stage: the first one listed, or stage 0 while the
        // list is empty.
        int stage = stages.Count > 0 ? stages[0] : 0;
        var asked = http.Request.Query["stage"];
        // NumberStyles.None takes digits only, so "-1", "+1", " 1" and anything above int.MaxValue
        // fail to parse and leave the default; so does a repeated parameter such as
        // stage=1&stage=2. A parsed number is not checked against the list: a stage without
        // results shows an empty board.
        if (asked.Count == 1 && int.TryParse(asked[0], NumberStyles.None, CultureInfo.InvariantCulture, out int picked)) stage = picked;
        var total = await store.TopAsync(Boards.TOTAL, ROWS, cancel);
        var stageBoard = await store.TopAsync(Boards.Stage(stage), ROWS, cancel);
        return Results.Content(Render(total, stages, stage, stageBoard, dailyView, options.Value.VerifyTapes), "text/html; charset=utf-8", Encoding.UTF8);
    }

    /// <param name="verified">The server replays every result's race tape: the stage and daily boards say their times are verified.</param>
    public static string Render(IReadOnlyList<BoardEntry> total, IReadOnlyList<int> stages, int stage, IReadOnlyList<BoardEntry> stageBoard, DailyView daily,
        bool verified = false)
    {
        var html = new StringBuilder(8192);
        // The blank line before the closing quotes gives the text its final newline, since a raw
        // string drops the last line break. The main element opened here is closed at the end of
        // Render, so the sections have to be appended in between.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Tarvolen Drift leaderboards</title>
            <style>
            body{margin:0;font-family:system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;background:#14161c;color:#eef0f4}
            header{padding:1rem 1.25rem;background:#1f2430;border-bottom:3px solid #ff8a3d}
            h1{margin:0;font-size:1.4rem}
            main{display:flex;flex-wrap:wrap;gap:1.25rem;padding:1.25rem}
            section{flex:1 1 20rem;background:#1f2430;border-radius:.6rem;padding:1rem;min-width:0}
            h2{margin:.1rem 0 .8rem;font-size:1.1rem;color:#ffb27a}
            table{width:100%;border-collapse:collapse;font-variant-numeric:tabular-nums}
            th,td{padding:.4rem .5rem;text-align:left;border-bottom:1px solid #2e3544}
            th{color:#9aa3b5;font-weight:600;font-size:.85rem}
            td.rank,th.rank{width:3rem}td.value,th.value{text-align:right}
            td.name{overflow-wrap:anywhere}
            tr.podium td.rank{color:#ffd166;font-weight:700}
            form{display:flex;gap:.5rem;align-items:center;margin-bottom:.8rem}
            select,button{font:inherit;padding:.3rem .6rem;border-radius:.4rem;border:1px solid #3a4252;background:#14161c;color:#eef0f4}
            button{background:#ff8a3d;border-color:#ff8a3d;color:#14161c;font-weight:600}
            p.empty{color:#9aa3b5}
            p.verified{color:#5fd3a4;font-size:.9em}
            p.about{margin:-.3rem 0 .8rem;color:#9aa3b5}
            p.about strong{color:#eef0f4}
            section.daily{border-top:3px solid #ffd166}
            </style>
            </head>
            <body>
            <header><h1>Tarvolen Drift leaderboards</h1></header>
            <main>

            """);
        Daily(html, daily, verified);
        html.Append("""
            <section id="total">
            <h2>Total score</h2>

            """);
        Table(html, total, "Score", FormatScore);
        html.Append("</section>\n<section id=\"stage\">\n<h2>Map ").Append(MapNumber(stage)).Append(" best times</h2>\n");
        // Submitting sends a plain GET with the stage parameter that RenderAsync reads, which is
        // how the picker works without script.
        html.Append("<form method=\"get\" action=\"/\"><label for=\"stage-picker\">Map</label><select id=\"stage-picker\" name=\"stage\">");
        // Records whether the shown stage was among the options, for the fallback after the loop.
        bool listed = false;
        foreach (int s in stages)
        {
            string number = s.ToString(CultureInfo.InvariantCulture);
            html.Append("<option value=\"").Append(number).Append('"');
            if (s == stage) { html.Append(" selected"); listed = true; }
            html.Append('>').Append(MapNumber(s)).Append("</option>");
        }

        // Without its own option the browser would preselect the first stage while the table shows
        // another. With stages 0 and 2 listed and stage=7 asked for, this appends value 7 with the
        // text 8, already selected.
        if (!listed)
        {
            string number = stage.ToString(CultureInfo.InvariantCulture);
            html.Append("<option value=\"").Append(number).Append("\" selected>").Append(MapNumber(stage)).Append("</option>");
        }

        html.Append("</select><button type=\"submit\">Show</button></form>\n");
        Table(html, stageBoard, "Time", FormatTime);
        if (verified) html.Append(VERIFIED);
        html.Append("</section>\n</main>\n</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Appended as it stands, without encoding, so it must remain fixed markup.
    /// </summary>
    private const string VERIFIED = "<p class=\"verified\">\u2713 Verified: every time on this board was replayed from its race tape by this server.</p>\n";

    private static void Daily(StringBuilder html, DailyView daily, bool verified)
    {
        var today = daily.Today;
        string map = MapNumber(today.Stage);
        // The time left is text fixed at rendering; it does not count down in an open page.
        html.Append("<section id=\"daily\" class=\"daily\">\n<h2>Daily stage: map ").Append(map).Append("</h2>\n<p class=\"about\">")
            .Append(FormatDay(today.Day)).Append(": everyone races map ").Append(map).Append(" with the same car (tyres ")
            .Append(today.Tires.ToString(CultureInfo.InvariantCulture)).Append(", engine ").Append(today.Engine.ToString(CultureInfo.InvariantCulture))
            .Append(", steering ").Append(today.Steering.ToString(CultureInfo.InvariantCulture)).Append("). A new board starts at midnight UTC, in <strong>")
            .Append(FormatLeft(today.SecondsLeft)).Append("</strong>.</p>\n");
        Table(html, daily.Board, "Time", FormatTime);
        if (verified) html.Append(VERIFIED);
        html.Append("</section>\n<section id=\"yesterday\" class=\"daily\">\n<h2>Yesterday\u2019s winners</h2>\n<p class=\"about\">")
            .Append(FormatDay(daily.Yesterday)).Append("</p>\n");
        // Yesterday's table carries no verified note, whatever the flag says.
        Table(html, daily.Winners, "Time", FormatTime);
        html.Append("</section>\n");
    }

    // Players know a stage by the number the game's menu shows for it ("MAP 1" is stage 0); the query keeps the stage.
    private static string MapNumber(int stage) => ((long)stage + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture gives English day and month names whatever the host's locale, matching
    /// the page's lang attribute.
    /// </summary>
    private static string FormatDay(DateOnly day) => day.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);

    // Hours and minutes, rounded up so the last minute does not read "0 min".
    private static string FormatLeft(int seconds)
    {
        // Adding 59 before the integer division rounds up: 1 second gives 1 min, 3540 give 59 min,
        // and 3541 give 60, shown as "1 h 0 min". Zero stays "0 min".
        int minutes = (seconds + 59) / 60;
        return minutes >= 60
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60} min")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes} min");
    }

    /// <summary>
    /// Shared by all the boards; the format delegate decides whether a value reads as a score or a
    /// time. The title is appended unencoded, so callers must pass fixed text.
    /// </summary>
    private static void Table(StringBuilder html, IReadOnlyList<BoardEntry> entries, string valueTitle, Func<long, string> format)
    {
        if (entries.Count == 0)
        {
            html.Append("<p class=\"empty\">No entries yet.</p>\n");
            return;
        }

        html.Append("<table><thead><tr><th class=\"rank\">#</th><th>Player</th><th class=\"value\">").Append(valueTitle).Append("</th></tr></thead><tbody>\n");
        foreach (var entry in entries)
        {
            // Podium styling follows the entry's Rank, not its row position. The display name must
            // be encoded here, because markup inside it would otherwise become part of the page.
            html.Append(entry.Rank <= 3 ? "<tr class=\"podium\">" : "<tr>").Append("<td class=\"rank\">").Append(entry.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"name\">").Append(WebUtility.HtmlEncode(entry.DisplayName))
                .Append("</td><td class=\"value\">").Append(WebUtility.HtmlEncode(format(entry.Value))).Append("</td></tr>\n");
        }

        html.Append("</tbody></table>\n");
    }

    /// <summary>
    /// Groups thousands with commas and shows no decimals: 1234567 becomes "1,234,567".
    /// </summary>
    private static string FormatScore(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    // The race screens' own time text, in seconds with hundredths.
    private static string FormatTime(long ms)
    {
        // FormatHundredths writes into the buffer and returns the length used, which cuts the
        // slice. Dividing by 10 drops the last millisecond digit instead of rounding: 12349 ms
        // becomes 1234 hundredths.
        Span<char> buffer = stackalloc char[ParseUtility.MAX_RACE_TIME_LENGTH];
        return new string(buffer[..ParseUtility.FormatHundredths(ms / 10, buffer)]) + " s";
    }
}
