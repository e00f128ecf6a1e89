/*
 * Drives cars on a headless host, frame by frame, and reads back what their visuals show. The
 * movement's speed, side and turn rate set a target angle, the body turns toward it, and the drift
 * effects switch on the body's own angle. Other tests cover deactivation, sound, material copies,
 * the highlight and the blink. Each test creates its host before any car, since RaceFixture loads
 * its scene into the current engine.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tests.Game.Cars;

public class TrackCarVisualsTests
{
    /// <summary>The player's car at full speed, drifting, with its drift effects just switched on.</summary>
    private static TrackCar DriftingAtFullSpeed(HeadlessHost host)
    {
        var car = RaceFixture.Player(RaceFixture.Track());
        car.CarMovement.StartDrive();
        // Full speed comes first because the target angle scales with speed: a drift at standstill
        // would never raise the effects.
        host.StepUntil(() => car.CarMovement.SpeedNormalized >= 1f, 600);
        car.CarMovement.StartDrift();
        // Returns soon after the flag rises, so callers find the body only a little past the
        // switching angle.
        Assert.True(host.StepUntil(() => car.CarVisuals.DriftVisualsActive, 120));
        return car;
    }

    [Fact]
    public void DriftingAtStandstillKeepsTheBodyStraightAndTheEffectsOff()
    {
        using var host = new HeadlessHost();
        var car = RaceFixture.Player(RaceFixture.Track());
        host.Step();
        car.CarMovement.StartDrift();
        // Thirty frames give the effects time to come on wrongly; with a speed of 0 the target
        // angle stays 0 whatever the drift asks.
        host.Step(30);

        var visuals = car.CarVisuals;
        Assert.Equal(0f, visuals.TargetAngle);
        Assert.Equal(0f, visuals.CurrentAngle);
        Assert.False(visuals.DriftVisualsActive);
        Assert.False(visuals.DriftTrailL!.Emitting);
        Assert.Equal(0f, visuals.DriftSmoke!.Emission.RateOverTime);
    }

    [Fact]
    public void TheEffectsFollowTheBodyAngleAndOutlastTheDrift()
    {
        using var host = new HeadlessHost();
        var car = DriftingAtFullSpeed(host);
        var movement = car.CarMovement;
        var visuals = car.CarVisuals;
        // The body aims at speed × side × turn rate × full yaw, and the flag switched on the body angle alone.
        float expected = movement.SpeedNormalized * (int)movement.DriftDirection * movement.TurnSpeedNormalized * CarContent.DRIFT_ANGLE;
        // No frame has run since the helper returned, so the movement figures still match this
        // target. At full speed, a turn rate of 0.5 gives half of DRIFT_ANGLE, signed by the side.
        Assert.Equal(expected, visuals.TargetAngle, 3);
        Assert.True(MathF.Abs(visuals.CurrentAngle) > 18.19f);
        Assert.True(visuals.DriftTrailL!.Emitting && visuals.DriftTrailR!.Emitting);
        Assert.Equal(CarContent.DRIFT_SMOKE_EMISSION_RATE, visuals.DriftSmoke!.Emission.RateOverTime);
        Assert.True(visuals.DriftSound!.IsPlaying);

        // Lets the body swing well past the switching angle, so that there are frames of
        // straightening left to watch once the drift stops.
        host.StepUntil(() => MathF.Abs(visuals.CurrentAngle) > 30f, 120);
        movement.StopDrift();
        host.Step();
        // Straightening: the drift is over, but the effects stay until the body is within about 18° of the heading.
        Assert.False(movement.IsDrifting);
        Assert.True(visuals.DriftVisualsActive);
        while (MathF.Abs(visuals.CurrentAngle) > 18.3f)
        {
            Assert.True(visuals.DriftTrailL.Emitting);
            host.Step();
        }

        // The gap between 18.3° and 18.1° leaves the switching frame itself unchecked, so the test
        // doesn't hang on the exact angle.
        host.StepUntil(() => MathF.Abs(visuals.CurrentAngle) < 18.1f, 60);
        host.Step();
        Assert.False(visuals.DriftVisualsActive);
        Assert.False(visuals.DriftTrailL.Emitting);
        Assert.Equal(0f, visuals.DriftSmoke.Emission.RateOverTime);
        Assert.False(visuals.DriftSound.IsPlaying);
    }

    [Fact]
    public void ACarPutAwayMidDriftAndMidBlinkComesBackWholeAndQuiet()
    {
        using var host = new HeadlessHost();
        var car = DriftingAtFullSpeed(host);
        var visuals = car.CarVisuals;
        visuals.InvincibilityFlicker();
        // Waits for the hidden half of the blink; put away while visible, the car would pass the
        // next check without proving anything.
        Assert.True(host.StepUntil(() => !visuals.Model!.ActiveSelf, 30));

        // A pooled bot is deactivated this way between races; its blink stops with it and must not leave it invisible.
        car.SceneObject.SetActive(false);
        // No frame runs between the deactivation and these checks, so the reset has to happen
        // within SetActive itself.
        Assert.True(visuals.Model!.ActiveSelf);
        Assert.False(visuals.DriftVisualsActive);
        Assert.False(visuals.DriftTrailL!.Emitting || visuals.DriftTrailR!.Emitting);
        Assert.Equal(0f, visuals.DriftSmoke!.Emission.RateOverTime);
        Assert.False(visuals.DriftSound!.IsPlaying);
        Assert.Equal(0f, visuals.CurrentAngle);

        car.SceneObject.SetActive(true);
        // Gives a blink that outlived the deactivation some frames in which to hide the model
        // again.
        host.Step(10);
        Assert.True(visuals.Model.ActiveSelf);
    }

    [Fact]
    public void TheBodyTurnsTowardItsTargetTheShorterWayRound()
    {
        using var host = new HeadlessHost();
        var car = RaceFixture.Player(RaceFixture.Track());
        var movement = car.CarMovement;
        var visuals = car.CarVisuals;
        // A full yaw beyond 180°: a target of, say, +250° lies 110° away the other way round.
        visuals.SetBodyAngles(300f, 90f, 90f);
        movement.StartDrive();
        host.StepUntil(() => movement.SpeedNormalized >= 1f, 600);
        movement.StartDrift();
        host.StepUntil(() => MathF.Abs(visuals.TargetAngle) > 200f, 120);
        float target = visuals.TargetAngle;
        float before = visuals.CurrentAngle;
        host.Step();

        float step = MathUtil.DeltaAngle(before, visuals.CurrentAngle);
        // More than one frame's turn must remain, or the step could end at the target and measure
        // less than 1.5°.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(before, visuals.TargetAngle)) > 1.5f);
        Assert.Equal(MathF.Sign(MathUtil.DeltaAngle(before, visuals.TargetAngle)), MathF.Sign(step));
        // Proves the case really wraps: from 10° to a target of 250° the plain difference is
        // +240°, while the shorter turn is -120°.
        Assert.NotEqual(MathF.Sign(target - before), MathF.Sign(step));
        // 90° a second at 60 frames a second is 1.5° a frame.
        Assert.Equal(1.5f, MathF.Abs(step), 3);
    }

    [Fact]
    public void OnlyThePlayersCarMakesSoundAndAFinishedPlayerFallsSilent()
    {
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var player = RaceFixture.Player(track);
        var bots = RaceFixture.Bots();
        bots.Initialize(track, 3, 2, 0);
        host.Step();

        Assert.True(player.CarVisuals.PlayAudio);
        Assert.True(player.CarVisuals.EngineSound!.IsPlaying);
        foreach (var bot in bots.BotCars)
        {
            Assert.False(bot.CarVisuals.PlayAudio);
            Assert.False(bot.CarVisuals.EngineSound!.IsPlaying);
            // Called directly, without a drift: the trails must start while the sound stays off,
            // so PlayAudio holds back the sound alone.
            bot.CarVisuals.StartDriftVisuals();
            Assert.False(bot.CarVisuals.DriftSound!.IsPlaying);
            Assert.True(bot.CarVisuals.DriftTrailL!.Emitting);
        }

        player.CarMovement.StartDrive();
        host.Step(10);
        player.TrackCarLapTracker.Finish();
        // Finish itself leaves the engine sound running; the next frame's update silences it.
        Assert.True(player.CarVisuals.EngineSound.IsPlaying);
        host.Step();
        Assert.False(player.CarVisuals.EngineSound.IsPlaying);
    }

    [Fact]
    public void ASecondStyleReusesTheCarsOwnMaterialCopy()
    {
        using var host = new HeadlessHost();
        var bots = RaceFixture.Bots();
        var car = bots.GetBot();
        var renderers = car.CarVisuals.Model!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var copy = car.CarVisuals.MaterialInstance!;
        // With a single renderer, sharing one copy would show nothing.
        Assert.True(renderers.Count >= 2);
        Assert.All(renderers, r => Assert.Same(copy, r.Material));

        var other = bots.GetBot();
        Assert.NotSame(copy, other.CarVisuals.MaterialInstance);
        // Kept to show at the end that restyling the first car leaves this one's texture alone.
        var otherTexture = other.CarVisuals.MaterialInstance!.MainTexture;

        // Has to differ from the current style, or the texture check would pass without a change.
        var style = CarStyles.Bots.First(s => s != car.CarVisuals.Style);
        car.CarVisuals.ApplyStyle(style);
        Assert.Same(copy, car.CarVisuals.MaterialInstance);
        Assert.Same(style.Texture, copy.MainTexture);
        Assert.Same(style, car.CarVisuals.Style);
        Assert.All(renderers, r => Assert.Same(copy, r.Material));
        Assert.Same(otherTexture, other.CarVisuals.MaterialInstance.MainTexture);
    }

    [Fact]
    public void TheHighlightFadesOnRealTimeAndTheBlinkRunsOnGameTime()
    {
        using var host = new HeadlessHost();
        var car = RaceFixture.Player(RaceFixture.Track());
        var visuals = car.CarVisuals;
        host.Step();
        // A frozen game (a paused countdown) still shows the highlight; it fades by the wall clock.
        Tarvolen.Engine.Time.Time.TimeScale = 0f;
        // Fades in over 1 s, holds for 2 s and fades out over 1 s: about half opaque at 0.5 s,
        // full at 1.5 s, gone by 4.1 s.
        visuals.DisplayHighlightSprite(1f, 2f, 1f);
        var sprite = visuals.HighlightSprite!;
        Assert.True(sprite.SceneObject.ActiveSelf);
        Assert.Equal(0f, sprite.Alpha);
        host.StepSeconds(0.5f);
        Assert.InRange(sprite.Alpha, 0.4f, 0.6f);
        host.StepSeconds(1.0f);
        Assert.Equal(1f, sprite.Alpha);
        host.StepSeconds(2.6f);
        Assert.False(sprite.SceneObject.ActiveSelf);
        Assert.Equal(0f, sprite.Alpha);

        // The blink waits on game time: frozen, it stands; running, the model toggles and ends visible.
        var model = visuals.Model!;
        visuals.InvincibilityFlicker();
        host.StepSeconds(1f);
        // The first hide needs no game time; only the toggles after it wait for the clock.
        Assert.False(model.ActiveSelf);
        Tarvolen.Engine.Time.Time.TimeScale = 1f;
        int toggles = 0;
        bool last = model.ActiveSelf;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            if (model.ActiveSelf != last) toggles++;
            last = model.ActiveSelf;
        }

        // Counting starts with the model hidden and must end with it visible, so the number is
        // odd: 19 or 21 within this range.
        Assert.InRange(toggles, 18, 21);
        Assert.True(model.ActiveSelf);
    }
}
