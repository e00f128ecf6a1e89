/*
 * Pins down what the analytics services keep or write for each event, and how the file service
 * behaves when its file is unwritable, full or slow. One helper sends a fixed series of events,
 * which the tests then look for in memory, in the file or in the log. The file service writes on
 * its own thread behind a bounded queue, so tests dispose it before they read the results. Fixed
 * clocks make whole lines comparable as text, and a stream that blocks on demand stands in for the
 * disk where timing matters.
 */
using System.Text.Json;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;

namespace Tarvolen.Tests.Game.PlatformServices;

public class AnalyticsTests
{
    private static void SendOneOfEach(IAnalyticsService analytics)
    {
        analytics.Initialize();
        analytics.DesignEvent("UI:TrackSelected");
        analytics.DesignEvent("Level_0007:Stats:RaceTime", 61.25f);
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level_0007");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level_0007", 8415);
        analytics.ResourceEvent(ResourceFlow.Sink, "Coins", 300f, "Upgrades", "EngineButton");
    }

    /// <summary>
    /// Covers each kind of event with optional fields set and unset, since unset ones must be
    /// missing from the line. The float sum must come out as 0.3, where widening it to a double
    /// would give 0.30000001192092896. NaN and the infinities have no JSON number and become
    /// strings, and the last row holds characters the default encoder escapes.
    /// </summary>
    public static TheoryData<string, AnalyticsEvent> LineCases => new()
    {
        { "design", AnalyticsEvent.Design("UI:TrackSelected") },
        { "design with a value", AnalyticsEvent.Design("Level_0007:Stats:RaceTime") with { Value = 61.25f } },
        { "a value only a float's shortest form gives", AnalyticsEvent.Design("Lap") with { Value = 0.1f + 0.2f } },
        { "values that are not numbers", AnalyticsEvent.Design("Odd") with { Value = float.NaN, Amount = float.NegativeInfinity } },
        { "an endless value", AnalyticsEvent.Design("Odd") with { Value = float.PositiveInfinity } },
        { "progression", new AnalyticsEvent { Kind = AnalyticsEventKind.Progression, Status = ProgressionStatus.Complete, Level = "Level_0007", Score = 8415 } },
        { "progression start", new AnalyticsEvent { Kind = AnalyticsEventKind.Progression, Status = ProgressionStatus.Start, Level = "Level_0007" } },
        { "resource", new AnalyticsEvent { Kind = AnalyticsEventKind.Resource, Flow = ResourceFlow.Sink, Currency = "Coins", Amount = 300f, ItemType = "Upgrades", ItemId = "EngineButton" } },
        { "resource source", new AnalyticsEvent { Kind = AnalyticsEventKind.Resource, Flow = ResourceFlow.Source, Currency = "Coins", Amount = -2.5e-7f } },
        { "text to escape", AnalyticsEvent.Design("quote \" slash \\ <tag> & 'x' +1 é ☃ \n") },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void ALineIsByteForByteWhatTheReflectionSerializerWroteAndAllocatesNothing(string description, AnalyticsEvent analyticsEvent)
    {
        // How the lines were written before: kept here as the reference for the format of the files players have.
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        };
        // The Utc time ends in Z and has milliseconds; the Local one ends in the machine's offset,
        // where the default encoder turns a plus sign into an escape sequence.
        foreach (var time in new[] { new DateTime(2027, 1, 2, 10, 0, 0, 123, DateTimeKind.Utc), new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Local) })
        {
            var node = JsonSerializer.SerializeToNode(analyticsEvent, options)!.AsObject();
            // The comparison is on text, so the position counts: the time has to be the first
            // property.
            node.Insert(0, "time", time.ToString("O"));
            string expected = node.ToJsonString();
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using var json = new Utf8JsonWriter(buffer);
            FileAnalyticsService.WriteEvent(json, time, analyticsEvent);
            // The JSON writer hands its bytes to the buffer when it is flushed, so this also fails
            // if WriteEvent leaves that out.
            Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));

            // The first write has already grown the buffer and run the one-time set-up, and this
            // reset keeps the capacity, so the second write measures the line alone. The writer
            // needs its own reset before it accepts another root value.
            buffer.ResetWrittenCount();
            json.Reset();
            long before = GC.GetAllocatedBytesForCurrentThread();
            FileAnalyticsService.WriteEvent(json, time, analyticsEvent);
            // The counter is read before the message is built, so the message's own string does
            // not count.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, $"{description}: a line allocated");
        }
    }

    [Fact]
    public void TheRecordingServiceKeepsEveryEventWithItsFields()
    {
        var analytics = new RecordingAnalyticsService();
        SendOneOfEach(analytics);

        Assert.True(analytics.IsInitialized);
        // Events compare by value, so a field that a call does not set must still have its
        // default.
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
        // The block ends before the file is read, because disposing is what gets the queued lines
        // written and the file closed.
        using (var analytics = new FileAnalyticsService(folder.Path, () => time))
        {
            SendOneOfEach(analytics);
            analytics.DesignEvent("Level_0000:Stats:Offroadtime", float.NaN);
        }

        // A second service on the same folder must append: five events from the helper, the NaN
        // one and this one make the 7 lines.
        using (var again = new FileAnalyticsService(folder.Path, () => time)) again.DesignEvent("second run");

        string[] lines = File.ReadAllLines(folder.File(FileAnalyticsService.FILE_NAME));
        Assert.Equal(7, lines.Length);
        Assert.Equal("""{"time":"2025-03-01T10:00:00.0000000Z","kind":"progression","status":"complete","level":"Level_0007","score":8415}""", lines[3]);
        Assert.Equal("""{"time":"2025-03-01T10:00:00.0000000Z","kind":"resource","flow":"sink","currency":"Coins","amount":300,"itemType":"Upgrades","itemId":"EngineButton"}""", lines[4]);
        Assert.Contains("\"value\":\"NaN\"", lines[5]);
        // Parse throws on malformed text, so each line has to be a complete JSON document by
        // itself.
        foreach (string line in lines) JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void AnEventBuiltBeforehandIsWrittenAsTheCallWouldHaveWrittenIt()
    {
        using var folder = new TempFolder();
        var time = new DateTime(2025, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        var lap = AnalyticsEvent.Design("Level_0007:Stats:LapCompleted");
        using (var analytics = new FileAnalyticsService(folder.Path, () => time))
        {
            analytics.DesignEvent("Level_0007:Stats:LapCompleted");
            // One prebuilt event is reported twice, so writing it must not use it up or change it.
            analytics.Report(lap);
            analytics.Report(lap);
        }

        string[] lines = File.ReadAllLines(folder.File(FileAnalyticsService.FILE_NAME));
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2025-03-01T10:00:00.0000000Z","kind":"design","name":"Level_0007:Stats:LapCompleted"}""", lines[0]);
        Assert.All(lines, line => Assert.Equal(lines[0], line));
    }

    [Fact]
    public void AnUnwritableFileTurnsAnalyticsOffWithOneWarning()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // A folder with the log's name makes opening the file fail.
        Directory.CreateDirectory(folder.File(FileAnalyticsService.FILE_NAME));
        var analytics = new FileAnalyticsService(folder.Path);

        SendOneOfEach(analytics);
        analytics.Dispose();
        analytics.DesignEvent("after it was closed");

        // Five events and one after closing all go nowhere, yet they give a single warning and no
        // exception reaches the caller.
        Assert.Equal(1, log.Warnings);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void PastItsSizeTheFileIsRotatedKeepingOneOlderFile()
    {
        using var folder = new TempFolder();
        const int LIMIT = 400;
        var analytics = new FileAnalyticsService(folder.Path, maxFileBytes: LIMIT);
        for (int i = 0; i < 40; i++) analytics.DesignEvent($"event{i:D2}");
        analytics.Dispose();

        string old = folder.File(FileAnalyticsService.FILE_NAME + FileAnalyticsService.OLD_FILE_SUFFIX);
        string current = folder.File(FileAnalyticsService.FILE_NAME);
        // 40 events pass the limit several times, yet just the current file and one older file may
        // remain.
        Assert.Equal(new[] { FileAnalyticsService.FILE_NAME, FileAnalyticsService.FILE_NAME + FileAnalyticsService.OLD_FILE_SUFFIX },
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        string[] lines = File.ReadAllLines(old).Concat(File.ReadAllLines(current)).ToArray();
        // The extra 1 is the newline that ReadAllLines strips. A file may pass the limit by no
        // more than one such line.
        int longest = lines.Max(l => l.Length + 1);
        Assert.All(new[] { old, current }, f => Assert.InRange(new FileInfo(f).Length, 1, LIMIT + longest));
        // The two files hold the newest events, in order, without a gap.
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToArray();
        // The names left must be the tail of the series: with 9 of them, event31 to event39.
        Assert.Equal(Enumerable.Range(40 - names.Length, names.Length).Select(i => $"event{i:D2}"), names);
        // The lower bound is more than one file's worth within the limit: with lines of 73 bytes,
        // 400 / 73 + 1 = 6. The upper bound of 39 proves that at least one old event was thrown
        // away.
        Assert.InRange(names.Length, LIMIT / longest + 1, 39);
    }

    [Fact]
    public async Task AStalledDiskNeverHoldsUpTheCaller()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        const int QUEUE = 8;
        var disk = new StalledStream();
        var analytics = new FileAnalyticsService(folder.Path, null, FileAnalyticsService.DEFAULT_MAX_FILE_BYTES, QUEUE, _ => disk);

        analytics.DesignEvent("first");
        // Waiting here means the first event has left the queue and sits in the blocked write. The
        // queue is then empty and takes exactly 8 more; without the wait the number of dropped
        // events would vary.
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(30)), "the writer never wrote");
        // The writer is stuck inside the first write; every further call must still return.
        var caller = Task.Run(() =>
        {
            for (int i = 0; i < QUEUE + 5; i++) analytics.DesignEvent($"queued{i}");
        });
        // Times out (and fails) only if reporting an event waited for the disk.
        await caller.WaitAsync(TimeSpan.FromSeconds(30));
        // Of the 13 events, queued0 to queued7 fit and five are dropped, with one warning for all
        // of them.
        Assert.Equal(1, log.Warnings);

        // Must come before Dispose, which has the queued events written and could not get past the
        // blocked write.
        disk.Release.Set();
        analytics.Dispose();

        // The queue was full after QUEUE events; the later ones were dropped, the queued ones written at Dispose.
        Assert.Equal(new[] { "first" }.Concat(Enumerable.Range(0, QUEUE).Select(i => $"queued{i}")),
            disk.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        Assert.True(disk.Disposed);
    }

    /// <summary>A disk whose writes wait until released.</summary>
    private sealed class StalledStream : Stream
    {
        /// <summary>
        /// Kept apart from this stream's own disposal, so the lines can still be read after the
        /// service has closed it.
        /// </summary>
        private readonly MemoryStream m_written = new();

        public ManualResetEventSlim Entered { get; } = new();

        /// <summary>
        /// Stays set once released, so the writes after the first go straight through.
        /// </summary>
        public ManualResetEventSlim Release { get; } = new();

        public bool Disposed { get; private set; }

        public string[] Lines => System.Text.Encoding.UTF8.GetString(m_written.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Signals before it blocks; the other way round the test would wait for Entered in
            // vain, as it releases the write only later.
            Entered.Set();
            Release.Wait();
            m_written.Write(buffer, offset, count);
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
