/*
 * Runs one fixed set of five events through the analytics services and checks what each service
 * keeps. The shared helper makes the calls, so the recording service, the log file and a log that
 * cannot be opened are all judged on the same input. The file tests close the service before
 * reading its log back, and a fixed clock makes the expected lines exact to the last digit.
 */
using System.Text.Json;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class AnalyticsTests
{
    private static void SendOneOfEach(IAnalyticsService analytics)
    {
        // Initialize leaves no event of its own: the recorded list checked below holds just the
        // five events that follow.
        analytics.Initialize();
        analytics.DesignEvent("UI:TrackSelected");
        analytics.DesignEvent("Level_0007:Stats:RaceTime", 61.25f);
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level_0007");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level_0007", 8415);
        analytics.ResourceEvent(ResourceFlow.Sink, "Coins", 300f, "Upgrades", "EngineButton");
    }

    [Fact]
    public void TheRecordingServiceKeepsEveryEventWithItsFields()
    {
        var analytics = new RecordingAnalyticsService();
        SendOneOfEach(analytics);

        Assert.True(analytics.IsInitialized);
        Assert.Equal(
            new AnalyticsEvent[]
            {
                new() { Kind = AnalyticsEventKind.Design, Name = "UI:TrackSelected" },
                new() { Kind = AnalyticsEventKind.Design, Name = "Level_0007:Stats:RaceTime", Value = 61.25f },
                new() { Kind = AnalyticsEventKind.Progression, Status = ProgressionStatus.Start, Level = "Level_0007" },
                new() { Kind = AnalyticsEventKind.Progression, Status = ProgressionStatus.Complete, Level = "Level_0007", Score = 8415 },
                new() { Kind = AnalyticsEventKind.Resource, Flow = ResourceFlow.Sink, Currency = "Coins", Amount = 300f, ItemType = "Upgrades", ItemId = "EngineButton" },
            },
            analytics.Events);
    }

    [Fact]
    public void TheFileServiceAppendsOneJsonLinePerEvent()
    {
        using var folder = new TempFolder();
        var time = new DateTime(2025, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        using (var analytics = new FileAnalyticsService(folder.Path, () => time))
        {
            SendOneOfEach(analytics);
            // JSON has no number for NaN, so this sixth event must be written with the string
            // "NaN" for its line to stay parseable.
            analytics.DesignEvent("Level_0000:Stats:Offroadtime", float.NaN);
        }

        // A second service on the same folder must append, giving 5 + 1 + 1 = 7 lines.
        using (var again = new FileAnalyticsService(folder.Path, () => time)) again.DesignEvent("second run");

        string[] lines = File.ReadAllLines(folder.File(FileAnalyticsService.FILE_NAME));
        Assert.Equal(7, lines.Length);
        Assert.Equal("""{"time":"2025-03-01T10:00:00.0000000Z","kind":"progression","status":"complete","level":"Level_0007","score":8415}""", lines[3]);
        Assert.Equal("""{"time":"2025-03-01T10:00:00.0000000Z","kind":"resource","flow":"sink","currency":"Coins","amount":300,"itemType":"Upgrades","itemId":"EngineButton"}""", lines[4]);
        Assert.Contains("\"value\":\"NaN\"", lines[5]);
        foreach (string line in lines) JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void AnUnwritableLogTurnsAnalyticsOffWithOneWarning()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // A folder under the log's name makes opening the log for writing fail.
        Directory.CreateDirectory(folder.File(FileAnalyticsService.FILE_NAME));
        using var analytics = new FileAnalyticsService(folder.Path);

        SendOneOfEach(analytics);

        // Five events were sent, yet the failure is reported once and none of the calls threw.
        Assert.Equal(1, log.Warnings);
    }
}
