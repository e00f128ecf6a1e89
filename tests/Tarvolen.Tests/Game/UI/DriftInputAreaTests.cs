/*
 * Tests how presses on the drift area reach the player's car. Pointer, keyboard and gamepad input
 * is only set on the engine by the tests; the following host step polls it, updates PointerDown
 * and starts or ends the drift, so each change of input is followed by a step before the asserts.
 * The area gets its car when a race starts, which is why most tests run the countdown first. Two
 * switches on the area, HandleCarInput and IgnoreTapsOutsideButton, limit what a press does.
 */
using System.Numerics;
using Tarvolen.Engine.Input;
using TARVOLEN;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.UI;

public class DriftInputAreaTests
{
    [Fact]
    public void TouchesBeforeTheFirstRaceStartChangeNothing()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var area = game.Screens.DriftInput;
        // The race HUD is hidden in the menu; even shown, an area not yet initialised ignores presses.
        area.OnPointerDown(game.Host.Engine.Ui.PointerData);
        // The handler is called directly, past any hit testing, so it is the area itself that has
        // to refuse the press.
        Assert.False(area.PointerDown);
        Assert.False(game.Race.Car.CarMovement.IsDrifting);
    }

    [Fact]
    public void AHeldPressDriftsTheCarInTheFrameItIsPolledAndAReleaseEndsIt()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        game.Host.StepSeconds(0.3f);
        var car = game.Race.Car.CarMovement;
        Assert.True(game.Screens.DriftInput.ButtonShown);

        game.HoldDrift(true);
        game.Host.Step();
        Assert.True(car.IsDrifting);
        Assert.True(game.Screens.DriftInput.PointerDown);
        game.HoldDrift(false);
        game.Host.Step();
        Assert.False(car.IsDrifting);
    }

    /// <summary>
    /// The held sources act as one press: the drift starts with the first one down and ends with
    /// the last one up. Treated separately, the key's release would end the drift under the finger,
    /// or the finger would raise DriftStarted a second time.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void DriftKeysHoldTheAreaLikeAFingerAndOverlapWithThePointerAsOnePress(Key key)
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        var car = game.Race.Car.CarMovement;
        int starts = 0;
        car.DriftStarted += () => starts++;
        var input = game.Host.Engine.Input;

        input.SetKey(key, true);
        game.Host.Step();
        Assert.True(car.IsDrifting);
        game.HoldDrift(true);
        game.Host.Step();
        // The key goes up while the pointer is still down, so the car has to keep drifting.
        input.SetKey(key, false);
        game.Host.Step();
        Assert.True(car.IsDrifting);
        game.HoldDrift(false);
        game.Host.Step();
        Assert.False(car.IsDrifting);
        // Counted before the gamepad part, which starts a drift of its own.
        Assert.Equal(1, starts);

        input.SetGamepadA(true);
        game.Host.Step();
        Assert.True(car.IsDrifting);
        input.SetGamepadA(false);
        game.Host.Step();
        Assert.False(car.IsDrifting);
    }

    [Fact]
    public void WithoutCarInputAPressOnlyReportsThatTheAreaIsHeld()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        var area = game.Screens.DriftInput;
        // Cuts the link to the car only: PointerDown still follows the press and the release.
        area.HandleCarInput = false;
        game.HoldDrift(true);
        game.Host.Step();
        Assert.True(area.PointerDown);
        Assert.False(game.Race.Car.CarMovement.IsDrifting);
        game.HoldDrift(false);
        game.Host.Step();
        Assert.False(area.PointerDown);
    }

    [Fact]
    public void OnlyTheButtonRespondsWhileTapsOutsideItAreIgnored()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        var area = game.Screens.DriftInput;
        area.IgnoreTapsOutsideButton = true;
        // HoldDrift presses at a point outside the button, so with the switch on the area must not
        // count as held.
        game.HoldDrift(true);
        game.Host.Step();
        Assert.False(area.PointerDown);
        game.HoldDrift(false);
        game.Host.Step();

        // The centre is read from the laid-out screen rectangle, so the press hits the button
        // wherever the layout puts it.
        var button = area.m_button.GetComponent<Tarvolen.Engine.UI.UiRect>()!.ScreenRect.Center;
        game.Host.Engine.Ui.FeedPointer(button, true);
        game.Host.Step();
        Assert.True(area.PointerDown);
        game.Host.Engine.Ui.FeedPointer(button, false);
        game.Host.Step();
        area.IgnoreTapsOutsideButton = false;
        Assert.False(area.IgnoreTapsOutsideButton);
    }

    [Fact]
    public void PressingAnInterfaceButtonNeverStartsADrift()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        var car = game.Race.Car.CarMovement;
        // Counting starts also catches a drift that begins and ends within the click, which a look
        // at IsDrifting afterwards would miss.
        int starts = 0;
        car.DriftStarted += () => starts++;
        game.Click(game.Screens.PauseButton);
        Assert.Equal(0, starts);
        Assert.True(game.Screens.Pause.IsOpen);
    }

    [Fact]
    public void AfterARestartTheFirstPressDrivesTheNewCarAndTheButtonIsBackInPlace()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        var oldCar = game.Race.Car.CarMovement;
        var buttonObject = game.Screens.DriftInput.m_button;
        var first = buttonObject.Transform.Position;
        // Moves the button 300 along X so that the restart has something to put back.
        buttonObject.Transform.Position = first + new Vector3(300f, 0f, 0f);

        game.Game.Restart();
        // The old race has already started, so Started alone would be true at once; waiting for a
        // different car as well makes sure the new race is meant.
        Assert.True(game.Host.StepUntil(() => game.Race.Car.CarMovement != oldCar && game.Race.Started, GameFixture.MAX_FRAMES));
        Assert.Equal(first, buttonObject.Transform.Position);
        game.HoldDrift(true);
        game.Host.Step();
        Assert.True(game.Race.Car.CarMovement.IsDrifting);
        Assert.Same(game.Race.Car.CarMovement, game.Screens.DriftInput.CarMovement);
    }

    [Fact]
    public void TheDriftButtonIsHiddenForTheCountdownAndShownWhenItEnds()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        bool shownAtFinish = false;
        // The handler takes its reading at the moment the event is raised, so both buttons must
        // already be shown by then; showing them a frame later would leave it false. It is
        // attached before the click that starts the countdown.
        game.Screens.Race.CountdownFinished += () => shownAtFinish = game.Screens.DriftInput.ButtonShown && game.Screens.TopBar.PauseButtonShown;
        game.Click(game.Screens.StartButton);
        Assert.False(game.Screens.DriftInput.ButtonShown);
        Assert.False(game.Screens.TopBar.PauseButtonShown);
        Assert.True(game.Host.StepUntil(() => shownAtFinish, GameFixture.MAX_FRAMES));
    }
}
