/*
 * Tests how bots are set up for a race and how their controller drifts. Most tests open a
 * HeadlessHost, build a manager through RaceFixture and call Initialize, whose second argument is
 * the number of bots, then read BotCars. Draws of names and styles come from the static
 * SharedRandom, so tests that depend on them seed it first. The driving tests then call StartDrive
 * and step the host frame by frame, comparing the controller with the car's movement.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tests.Game.Cars;

public class BotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void BotsGetDifferentNamesAndStylesWhileThereAreEnough(int seed)
    {
        // Three names and three styles for three bots leave no spare, so a single repeated draw
        // fails the test under any seed. Names are sorted before comparing because the seed
        // decides which bot gets which.
        using var host = new HeadlessHost();
        SharedRandom.Seed(seed);
        var track = RaceFixture.Track();
        var bots = RaceFixture.Bots("Ada\nBo\nCy", CarStyles.Bots.Take(3).ToArray());
        bots.Initialize(track, 3, 2, 0);

        Assert.Equal(new[] { "Ada", "Bo", "Cy" }, bots.BotCars.Select(b => b.Name).Order());
        Assert.Equal(3, bots.BotCars.Select(b => b.CarVisuals.Style).Distinct().Count());
        Assert.All(bots.BotCars, b => Assert.True(b.IsBot));
    }

    [Fact]
    public void WithTooFewStylesTheLastBotRepeatsOne()
    {
        // Two styles for three bots: the first two bots must differ and the third has to reuse
        // one. Over the twenty seeds the third bot must show both styles, which proves the repeat
        // is drawn and not fixed to one entry.
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var two = CarStyles.Bots.Take(2).ToArray();
        var bots = RaceFixture.Bots("Ada\nBo\nCy", two);
        var seen = new HashSet<CarStyle>();
        for (int seed = 0; seed < 20; seed++)
        {
            SharedRandom.Seed(seed);
            bots.Initialize(track, 3, 2, 0);
            var styles = bots.BotCars.Select(b => b.CarVisuals.Style!).ToArray();
            Assert.NotEqual(styles[0], styles[1]);
            Assert.Contains(styles[2], two);
            seen.Add(styles[2]);
        }

        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// With 0 and 2 used, only index 1 is left, so the pick is "b" and the list becomes 0, 2, 1.
    /// With all three used, something is still picked but the list stays as it was.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 0, 2 }, true)]
    [InlineData(new[] { 2, 0, 1 }, false)]
    public void PickRandomExceptRecordsOnlyWhileIndicesRemain(int[] used, bool recorded)
    {
        var except = used.ToList();
        for (int seed = 0; seed < 10; seed++)
        {
            SharedRandom.Seed(seed);
            // A fresh copy for each seed, as the call may append to the list; sharing one would
            // use up the indices after a few rounds.
            var list = except.ToList();
            var pick = BotCarManager.PickRandomExcept(new[] { "a", "b", "c" }, list);
            // The items are single letters in order, so the letter's position in "abc" is the
            // index that was picked.
            int index = "abc".IndexOf(pick![0]);
            if (recorded)
            {
                Assert.DoesNotContain(index, except);
                Assert.Equal(except.Append(index), list);
            }
            else
            {
                Assert.Equal(except, list);
            }
        }

        Assert.Null(BotCarManager.PickRandomExcept(Array.Empty<string>(), new List<int>()));
    }

    [Fact]
    public void AnEmptyNameListGivesEmptyNamesAndNoStylesLeaveTheTemplatePaint()
    {
        using var host = new HeadlessHost();
        var bots = RaceFixture.Bots("", []);
        bots.Initialize(RaceFixture.Track(), 3, 2, 0);
        Assert.All(bots.BotCars, b => Assert.Equal("", b.Name));
        Assert.All(bots.BotCars, b => Assert.Null(b.CarVisuals.Style));
    }

    [Fact]
    public void BotsArePooledAcrossRaceSetUps()
    {
        // Initialize runs for three bots, again for three, then for two. The count of created cars
        // must stay at 3, the same objects must come back in the same order, and the one left over
        // must be switched off, not destroyed.
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var bots = RaceFixture.Bots();
        bots.Initialize(track, 3, 2, 0);
        var first = bots.BotCars.ToArray();
        bots.Initialize(track, 3, 2, 0);
        bots.Initialize(track, 2, 2, 0);

        Assert.Equal(3, bots.CreatedCount);
        Assert.Equal(first.Take(2), bots.BotCars);
        Assert.False(first[2].SceneObject.ActiveSelf);
        Assert.All(bots.BotCars, b => Assert.True(b.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    public void BotsStartBesideAndBehindThePlayer(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        const int width = 20;
        // Swapping X and Z gives a perpendicular only for directions along an axis, which these
        // four are. The sideways step is 20 * 0.175 = 3.5, so direction (1, 0, 0) puts the bots at
        // (-3, 0, 3.5), (-3, 0, 0) and (-3, 0, -3.5). The swap mirrors rather than rotates, so
        // index 0 is on one hand along X and on the other along Z.
        var side = new Vector3(dir.Z, dir.Y, dir.X) * (width * 0.175f);

        AssertNear(side - dir * 3f, BotCarManager.StartOffset(dir, width, 0));
        AssertNear(-dir * 3f, BotCarManager.StartOffset(dir, width, 1));
        AssertNear(-side - dir * 3f, BotCarManager.StartOffset(dir, width, 2));
    }

    [Fact]
    public void InitializedBotsStandAtTheirOffsetsFacingAlongTheRoad()
    {
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var bots = RaceFixture.Bots();
        bots.Initialize(track, 3, 2, 0);
        for (int i = 0; i < 3; i++)
        {
            var bot = bots.BotCars[i];
            // The expected position is the start raised by 0.5 plus the offset for the bot's
            // index, so bots must keep their list order on the grid.
            AssertNear(track.StartingPosition + new Vector3(0f, 0.5f, 0f) + BotCarManager.StartOffset(track, i), bot.Transform.Position);
            AssertNear(track.GetNextDirection(track.Start), bot.CarMovement.Forward);
            Assert.True(bot.CarMovement.Bot);
            Assert.InRange(bot.BotController!.EnterDistance, -1f, 1f);
            Assert.InRange(bot.BotController.LeaveDistance, -1f, 1f);
        }
    }

    [Fact]
    public void ABotDoesNotDriftUntilItHasLeftTheStartTile()
    {
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var bots = RaceFixture.Bots();
        bots.Initialize(track, 2, 2, 0);
        var bot = bots.BotCars[1];
        var controller = bot.BotController!;
        Assert.Equal(track.Start, bot.CarMovement.CurPoint);

        // Whatever the look finds, on the start tile a drift is let go at once.
        controller.SetLookDistances(0f, 0f);
        bot.CarMovement.StartDrift();
        host.Step();
        Assert.False(bot.CarMovement.IsDrifting);
        Assert.False(controller.StartPassed);

        controller.StartDrive();
        Assert.True(bot.TrackCarLapTracker.RaceStarted);
        // The flag is read one frame after the car's tile changes, which gives the controller a
        // frame to see the new tile.
        Assert.True(host.StepUntil(() => bot.CarMovement.CurPoint != track.Start, 600));
        host.Step();
        Assert.True(controller.StartPassed);

        // From then on it drifts exactly while a look finds a turn.
        int drifting = 0;
        // The test asks the controller with the same zero look distances that were set above, so
        // its answer and the car's drift must agree on each frame. The count afterwards makes sure
        // real turns were met; without it, a bot that never drifted and never saw a turn would
        // pass.
        for (int i = 0; i < 3000; i++)
        {
            host.Step();
            bool turn = controller.IsPredictedCoordinateTurn(0f, 0f, out _);
            Assert.Equal(turn, bot.CarMovement.IsDrifting);
            if (turn) drifting++;
        }

        Assert.True(drifting > 60);
    }

    [Fact]
    public void ANewTurnTileRestartsTheDriftOnce()
    {
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var bots = RaceFixture.Bots();
        bots.Initialize(track, 2, 2, 0);
        var bot = bots.BotCars[1];
        bot.BotController!.SetLookDistances(0.5f, 0.5f);
        int starts = 0, stops = 0;
        bot.CarMovement.DriftStarted += () => starts++;
        bot.CarMovement.DriftEnded += () => stops++;
        bot.BotController.StartDrive();
        // Waits for a moment past the start tile with no drift running, then clears the counters,
        // so the next press is counted from its beginning.
        host.StepUntil(() => bot.BotController.StartPassed && !bot.CarMovement.IsDrifting, 600);
        starts = stops = 0;

        Assert.True(host.StepUntil(() => bot.CarMovement.IsDrifting, 3000));
        Assert.Equal((1, 0), (starts, stops));
        host.Step();
        // The next frame finds a tile other than the one recorded: let go and press again, and record it.
        Assert.Equal((2, 1), (starts, stops));
        host.Step(5);
        Assert.True(bot.CarMovement.IsDrifting);
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since the expected and actual vectors can be
    /// summed in a different order and differ by float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
