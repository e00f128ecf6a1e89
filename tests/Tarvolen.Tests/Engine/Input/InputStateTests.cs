using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Input;

namespace Tarvolen.Tests.Engine.Input;

public class InputStateTests
{
    [Fact]
    public void APressIsSeenByExactlyOneStepAndTheReleaseByOneLater()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.SetPointer(true, new Vector2(10, 20));
        host.Step();
        Assert.True(input.PointerDown);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);

        host.Step();
        Assert.False(input.PointerDown);
        Assert.True(input.PointerHeld);

        input.SetPointer(false, new Vector2(10, 20));
        host.Step();
        Assert.True(input.PointerUp);
        Assert.False(input.PointerHeld);
        host.Step();
        Assert.False(input.PointerUp);
    }

    [Fact]
    public void ATapBetweenTwoStepsIsNotLost()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Escape, false);
        host.Step();
        Assert.True(input.WasKeyPressed(Key.Escape));
        Assert.True(input.WasKeyReleased(Key.Escape));
        Assert.False(input.IsKeyHeld(Key.Escape));
    }

    [Theory]
    [InlineData(Key.Space, false)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.None, true)]
    public void SpaceEnterAndGamepadAHoldTheDrift(Key key, bool gamepad)
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        if (gamepad) input.SetGamepadA(true);
        else input.SetKey(key, true);
        host.Step();
        Assert.True(input.DriftDown);
        Assert.True(input.DriftHeld);
        Assert.False(input.PointerHeld);

        if (gamepad) input.SetGamepadA(false);
        else input.SetKey(key, false);
        host.Step();
        Assert.True(input.DriftUp);
        Assert.False(input.DriftHeld);
    }

    [Fact]
    public void TheDriftIsHeldUntilTheLastOfItsButtonsIsLetGo()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.SetKey(Key.Space, true);
        input.SetGamepadA(true);
        host.Step();
        input.SetKey(Key.Space, false);
        host.Step();
        Assert.True(input.DriftHeld);
        Assert.False(input.DriftUp);
        input.SetGamepadA(false);
        host.Step();
        Assert.True(input.DriftUp);
    }

    [Fact]
    public void LosingFocusReleasesWhatWasHeldAndTellsTheGame()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var seen = new List<bool>();
        engine.FocusChanged += seen.Add;
        engine.Input.SetKey(Key.Space, true);
        engine.Input.SetTouchCount(1);
        host.Step();

        engine.SetFocus(false);
        engine.SetFocus(false);
        host.Step();
        Assert.Equal([false], seen);
        Assert.True(engine.Input.DriftUp);
        Assert.Equal(0, engine.Input.TouchCount);
        engine.SetFocus(true);
        Assert.Equal([false, true], seen);
    }
}
