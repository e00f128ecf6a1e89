using System.Numerics;
using Tarvolen.Engine.Input;

namespace Tarvolen.Engine.UI;

/// <summary>
/// Moves the focus of the keyboard and the gamepad between the buttons a click could reach now, and presses them:
/// the arrows, the d-pad (and the stick, which the host reports as the d-pad) move it to the nearest button that
/// way, Tab and Shift+Tab step through the buttons in reading order, the confirm action presses the focused one and
/// the back action presses the screen's way back (<see cref="UiButton.IsCancel"/>). A button covered by a panel
/// (a shade that catches the pointer) cannot take the focus, so a panel over a screen takes its keys by itself.
/// The host draws a ring around <see cref="FocusRing"/> while the player is on the keys or the pad. A direction held
/// down repeats its move after <see cref="REPEAT_DELAY"/>, every <see cref="REPEAT_INTERVAL"/> (real time), as a
/// text field's arrows do.
/// </summary>
public sealed class UiNavigation
{
    private readonly UiSystem m_ui;
    // Room for every button of a screen from the start, so the first focus in a race (the pause menu's) allocates nothing.
    private readonly List<UiButton> m_candidates = new(64);
    private UiButton? m_focused;

    // The player moved the focus there; until then it follows the screen's main button as buttons wake and hide.
    private bool m_chosen;

    /// <summary>Seconds a direction is held before it repeats.</summary>
    public const double REPEAT_DELAY = 0.4;

    /// <summary>Seconds between repeats once they run.</summary>
    public const double REPEAT_INTERVAL = 0.1;

    // The direction held down (x, y in -1..1) and when it moves next; zero while none is held.
    private int m_heldX;
    private int m_heldY;
    private double m_repeatAt;

    internal UiNavigation(UiSystem ui) => m_ui = ui;

    /// <summary>Off while the game's own keys own the screen (a race, where Space and Enter drift).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The action that presses the focused button.</summary>
    public InputAction? Confirm { get; set; }

    /// <summary>The action that presses the screen's way back.</summary>
    public InputAction? Back { get; set; }

    /// <summary>
    /// Asked before a confirm press reaches the focused button; true takes the press (the end screen's coin transfer
    /// is skipped by it rather than left).
    /// </summary>
    public Func<bool>? BeforeConfirm { get; set; }

    public UiButton? Focused => m_focused;

    /// <summary>The player is on the keys or the pad: the focus is shown (and a screen coming up focuses its main button).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Where the ring goes, when it is shown.</summary>
    public ScreenRect? FocusRing => FocusVisible && m_focused != null ? RectOf(m_focused) : null;

    /// <summary>Gives the focus to a button (a screen that knows where the player should be).</summary>
    public void Focus(UiButton? button)
    {
        m_focused = button;
        m_chosen = button != null;
    }

    internal void Process(InputState input, double now)
    {
        FocusVisible = Enabled && input.LastDevice is InputDevice.Keyboard or InputDevice.Gamepad;
        if (!Enabled)
        {
            m_focused = null;
            return;
        }

        if (m_focused != null && !CanFocus(m_focused)) m_focused = null;
        if (m_focused == null) m_chosen = false;
        if (FocusVisible && !m_chosen) m_focused = DefaultButton(automatic: true);

        int dx = Pressed(input, Key.Right, PadButton.Right) - Pressed(input, Key.Left, PadButton.Left);
        int dy = Pressed(input, Key.Up, PadButton.Up) - Pressed(input, Key.Down, PadButton.Down);
        Repeat(input, now, ref dx, ref dy);
        bool tab = input.WasKeyPressed(Key.Tab);
        if (dx != 0 || dy != 0)
        {
            if (m_focused == null)
            {
                // The first arrow finds the screen's main button; on a selector it also steps (the menu's stage).
                m_focused = DefaultButton();
                m_chosen = m_focused != null;
                if (m_focused is { Adjust.ListenerCount: > 0 } && dx != 0) m_focused.Adjust.Invoke(dx);
            }
            else if (dx != 0 && m_focused.Adjust.ListenerCount > 0)
            {
                m_focused.Adjust.Invoke(dx);
            }
            else
            {
                var next = Nearest(m_focused, new Vector2(dx, dy));
                if (next != null)
                {
                    m_focused = next;
                    m_chosen = true;
                }
            }
        }
        else if (tab)
        {
            bool back = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
            m_focused = Step(m_focused, back ? -1 : 1);
            m_chosen = m_focused != null;
        }

        if (Back != null && Back.WasPressed(input))
        {
            Cancel()?.Click();
            return;
        }

        if (Confirm != null && Confirm.WasPressed(input))
        {
            if (BeforeConfirm?.Invoke() == true) return;
            // Confirm never lands on a button nobody chose or marked (the sound switch in a corner).
            m_focused ??= DefaultButton(automatic: true);
            m_focused?.Click();
        }
    }

    private static int Pressed(InputState input, Key key, PadButton pad) => input.WasKeyPressed(key) || input.WasPadPressed(pad) ? 1 : 0;

    private static int Held(InputState input, Key key, PadButton pad) => input.IsKeyHeld(key) || input.IsPadHeld(pad) ? 1 : 0;

    /// <summary>
    /// A fresh press starts the wait; a direction still held when it is over moves again, then at the interval. Letting
    /// go or turning to another direction starts over.
    /// </summary>
    private void Repeat(InputState input, double now, ref int dx, ref int dy)
    {
        int hx = Held(input, Key.Right, PadButton.Right) - Held(input, Key.Left, PadButton.Left);
        int hy = Held(input, Key.Up, PadButton.Up) - Held(input, Key.Down, PadButton.Down);
        if (dx != 0 || dy != 0 || hx != m_heldX || hy != m_heldY)
        {
            m_heldX = hx;
            m_heldY = hy;
            m_repeatAt = now + REPEAT_DELAY;
            return;
        }

        if ((hx == 0 && hy == 0) || now < m_repeatAt) return;
        dx = hx;
        dy = hy;
        // Steps on from the due time, so a slow frame does not slow the repeat; a long stall gives one move, not a burst.
        m_repeatAt += REPEAT_INTERVAL;
        if (m_repeatAt <= now) m_repeatAt = now + REPEAT_INTERVAL;
    }

    /// <summary>Shown, interactable, focusable and what a click on its middle would reach.</summary>
    public bool CanFocus(UiButton button)
    {
        if (!button.Focusable || !button.IsInteractable() || !button.SceneObject.ActiveInHierarchy) return false;
        var rect = RectOf(button);
        return rect.Width > 0f && m_ui.FindPressTarget(rect.Center) == button.SceneObject;
    }

    private static ScreenRect RectOf(UiButton button) => button.GetComponent<UiRect>()?.ScreenRect ?? default;

    private List<UiButton> Candidates()
    {
        m_candidates.Clear();
        foreach (var button in m_ui.Buttons)
        {
            if (CanFocus(button)) m_candidates.Add(button);
        }

        return m_candidates;
    }

    /// <summary>
    /// The screen's main button: the shown one of the highest <see cref="UiButton.FocusPriority"/>, nearest the middle of
    /// the screen; unless <paramref name="automatic"/>, any button when none is marked (the player asked by an arrow).
    /// </summary>
    public UiButton? DefaultButton(bool automatic = false)
    {
        var centre = m_ui.ScreenSize * 0.5f;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var button in Candidates())
        {
            if (automatic && button.FocusPriority <= 0) continue;
            float score = Vector2.DistanceSquared(RectOf(button).Center, centre) - button.FocusPriority * 1e12f;
            if (score < bestScore)
            {
                best = button;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>The topmost shown way back.</summary>
    private UiButton? Cancel()
    {
        UiButton? found = null;
        foreach (var button in Candidates())
        {
            if (button.IsCancel) found = button;
        }

        return found;
    }

    /// <summary>The nearest button whose middle lies that way; sideways distance counts double, so a row stays a row.</summary>
    private UiButton? Nearest(UiButton from, Vector2 direction)
    {
        var start = RectOf(from).Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var button in Candidates())
        {
            if (button == from) continue;
            var d = RectOf(button).Center - start;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float side = MathF.Abs(direction.X != 0f ? d.Y : d.X);
            float score = along + 2f * side;
            if (score < bestScore)
            {
                best = button;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>The next (or previous) button in reading order, top to bottom and left to right, round to the start.</summary>
    private UiButton? Step(UiButton? from, int step)
    {
        var list = Candidates();
        if (list.Count == 0) return null;
        list.Sort(static (a, b) =>
        {
            var ra = RectOf(a).Center;
            var rb = RectOf(b).Center;
            // Rows within a few pixels are one row; y grows upwards.
            if (MathF.Abs(ra.Y - rb.Y) > 8f) return rb.Y.CompareTo(ra.Y);
            return ra.X.CompareTo(rb.X);
        });
        int at = from == null ? -1 : list.IndexOf(from);
        if (at < 0) return list[step > 0 ? 0 : list.Count - 1];
        return list[(at + step + list.Count) % list.Count];
    }
}
