using Tarvolen.Engine.Services;
using Tarvolen.Simulation;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Tests.Game.Tapes;

public class RaceTapeTests
{
    /// <summary>
    /// A race played in the game on the automatic policy, with a restart of its first attempt and a pause in the one
    /// that counts; returns the finished race's tape.
    /// </summary>
    internal static RaceTape RecordRace(int stage, bool restart = true, bool pauses = true)
    {
        using var game = GameFixture.Start(stage, stage, scenery: true, autopilot: true).UntilReady();
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        if (restart)
        {
            game.Host.StepSeconds(3f);
            var first = game.Race;
            game.Click(game.Screens.RetryButton);
            Assert.True(game.Host.StepUntil(() => game.Game.TrackRaceInitializer != first && game.Race.Started, GameFixture.MAX_FRAMES), "the restarted race never started");
        }

        game.Host.StepSeconds(4f);
        if (pauses) Pause(game);
        game.UntilEndScreen();
        var tape = game.Game.LastTape;
        Assert.NotNull(tape);
        Assert.Equal(stage, tape.Stage);
        Assert.Equal(game.Game.LastScore, tape.Claim!.Value.Score);
        Assert.Equal(game.Screens.End.CoinAmount, tape.Claim.Value.Coins);
        return tape;
    }

    private static void Pause(GameFixture game)
    {
        game.Click(game.Screens.PauseButton);
        Assert.True(game.Screens.Pause.SceneObject.ActiveInHierarchy);
        game.Host.Step(90);
        game.Click(game.Screens.ContinueFromPauseButton);
        game.Host.StepSeconds(2f);
        // A second, short pause while the drift may be held: a release in it waits for the next step.
        game.Click(game.Screens.PauseButton);
        game.Click(game.Screens.ContinueFromPauseButton);
    }

    [Theory]
    [InlineData(0)] // the tutorial: its slow motion and freezes replay with it
    [InlineData(2)] // hand-made
    [InlineData(Tracks.PREMADE_MAP_INDEX_THRESHOLD + 9)] // generated
    public void ARecordedRaceReplaysToTheSameResultThroughPausesAndARestart(int stage)
    {
        var tape = RecordRace(stage);
        Assert.NotEmpty(tape.Events);
        var read = RaceTape.Read(tape.ToBytes());
        Assert.Equal(tape.Events, read.Events);

        var verdict = TapeReplay.Verify(read, read.Claim);
        Assert.True(verdict.Sound, verdict.Problem);
        Assert.Equal(tape.Claim, verdict.Result!.Claim);
        Assert.True(tape.ToBytes().Length < 1024, "a race's tape stays well under a kilobyte");

        // The server replays with bare cars: the dressed race the player saw must be the same race, bots included.
        var dressed = TapeRun.Run(read, looks: true);
        Assert.Equal(verdict.Result.Claim, dressed.Claim);
        Assert.Equal(verdict.Result.Field, dressed.Field);
    }

    [Theory]
    [InlineData(false)] // the ghost's replay inside the player's game, whose own lines must go on being logged
    [InlineData(true)]  // a verifier's worker, which keeps the game's lines out of the server's log
    public void AReplayLeavesItsThreadsLogAsItFoundIt(bool silent)
    {
        var tape = RecordRace(2, restart: false, pauses: false);
        Log.SilenceCurrentThread(silent);
        try
        {
            Assert.Equal(tape.Claim, TapeRun.Run(tape).Claim);
            Assert.Equal(silent, Log.CurrentThreadSilent);
        }
        finally
        {
            Log.SilenceCurrentThread(false);
        }
    }

    [Fact]
    public void APressMovedByOneStepGivesAnotherRaceAndIsRefusedWithTheOldClaim()
    {
        var tape = RecordRace(3, restart: false);
        var claim = tape.Claim!.Value;
        // A press a step later changes the line; not every one changes the finish by a whole frame, so presses are
        // tried in turn until one does.
        for (int i = 0; i < tape.Events.Count; i++)
        {
            if (!tape.Events[i].Pressed) continue;
            var events = tape.Events.ToArray();
            if (i + 1 < events.Length && events[i + 1].Step <= events[i].Step + 1) continue;
            events[i] = events[i] with { Step = events[i].Step + 1 };
            var moved = tape with { Events = events };
            var verdict = TapeReplay.Verify(moved, claim);
            if (verdict.Result!.Claim == claim) continue;
            Assert.False(verdict.Sound);
            Assert.StartsWith("Race tape refused: it claims", verdict.Problem);
            return;
        }

        Assert.Fail("no press moved by one step changed the race");
    }

    private static byte[] Sound() => new RaceTape { Stage = 1, Tires = 1, Engine = 2, Steering = 1, Seed = 42, Events = [new(200, true), new(230, false)], Claim = new TapeClaim(33000, 1) }.ToBytes();

    public static TheoryData<string, byte[], string> BadTapes()
    {
        var sound = Sound();
        var otherFormat = (byte[])sound.Clone();
        otherFormat[4] = 9;
        var otherModel = (byte[])sound.Clone();
        otherModel[5] = RaceTape.DRIVE_MODEL_VERSION + 1;
        var outOfOrder = new RaceTape { Stage = 1, Tires = 1, Engine = 1, Steering = 1, Seed = 1, Events = [new(300, true), new(200, false)] }.ToBytes();
        var beyond = new RaceTape { Stage = 1, Tires = 1, Engine = 1, Steering = 1, Seed = 1, Events = [new(RaceTape.MAX_STEPS + 1, true)] }.ToBytes();
        var large = new byte[RaceTape.MAX_BYTES + 1];
        sound.CopyTo(large, 0);
        return new TheoryData<string, byte[], string>
        {
            { "truncated", sound[..^3], "Race tape truncated" },
            { "unknown format version", otherFormat, "Race tape of an unknown format version 9" },
            { "other drive model", otherModel, $"whose drive model ({RaceTape.DRIVE_MODEL_VERSION + 1}) differs from this game's ({RaceTape.DRIVE_MODEL_VERSION})" },
            { "steps out of order", outOfOrder, "Race tape refused: its steps are out of order (step 200 after 300)." },
            { "beyond any race", beyond, "beyond any race's length" },
            { "too large", large, "more than the 4096 a tape can have" },
            { "not a tape", "{\"stage\":1}"u8.ToArray(), "Not a race tape." },
            { "empty", [], "Not a race tape." },
            { "bytes after the end", [.. sound, 0], "bytes after its end" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTapes))]
    public void EveryBadTapeIsRefusedWithItsOwnLine(string name, byte[] bytes, string message)
    {
        var e = Assert.Throws<RaceTapeException>(() => RaceTape.Read(bytes));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        var verdict = TapeReplay.Verify(bytes);
        Assert.False(verdict.Sound, name);
        Assert.Equal(e.Message, verdict.Problem);
    }

    [Fact]
    public void ASoundTapeReadsBackAsWritten()
    {
        var tape = RaceTape.Read(Sound());
        Assert.Equal((1, 1, 2, 1, 42), (tape.Stage, tape.Tires, tape.Engine, tape.Steering, tape.Seed));
        Assert.Equal([new TapeEvent(200, true), new TapeEvent(230, false)], tape.Events);
        Assert.Equal(new TapeClaim(33000, 1), tape.Claim);
        Assert.Equal(RaceTape.CurrentGameVersion, tape.GameVersion);
    }
}
