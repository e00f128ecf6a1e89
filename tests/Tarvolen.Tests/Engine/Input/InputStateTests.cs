/*
 * Checks how raw input becomes per-step state. A test feeds pointer, key or touch changes between
 * steps, and Step turns them into edges that last one step (down, up, pressed, released) and
 * levels that last until changed (held). The focus test also covers the engine's FocusChanged
 * event.
 */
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

        // Nothing new was fed in, so the press edge clears while the held level stays.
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
        // Both changes arrive before one step. Comparing only the final level with the previous
        // one would show no change, so the edges must be recorded as they come.
        input.SetKey(Key.Escape, false);
        host.Step();
        Assert.True(input.WasKeyPressed(Key.Escape));
        Assert.True(input.WasKeyReleased(Key.Escape));
        Assert.False(input.IsKeyHeld(Key.Escape));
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
        // Repeats the same state on purpose: the event must fire on a change alone, so seen holds
        // a single false.
        engine.SetFocus(false);
        host.Step();
        Assert.Equal([false], seen);
        Assert.True(engine.Input.WasKeyReleased(Key.Space));
        Assert.Equal(0, engine.Input.TouchCount);
        engine.SetFocus(true);
        Assert.Equal([false, true], seen);
    }
}
