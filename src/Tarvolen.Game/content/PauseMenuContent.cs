/*
 * Builds the pause screen as one scene subtree: a full-screen shade that carries the PauseMenu
 * component, with the button panel and a countdown as its children. PauseMenu receives the panel,
 * the countdown and the top bar, while the buttons and the key hint go back through out
 * parameters. No click listener is added here, so wiring the buttons is left to the caller.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The pause menu over everything: continue with its own 3-2-1, retry, the main menu, the settings and quit.</summary>
internal static class PauseMenuContent
{
    internal static PauseMenu BuildPauseMenu(Transform overlay, TopBarButtonsUI topBar, out UiButton cont, out UiButton retry, out UiButton menu,
        out UiButton settings, out UiButton quit, out UiLabel keys)
    {
        // The shade takes every touch, so nothing under the menu (the drift area, the top bar) reacts while paused.
        var shade = UiFactory.CreateImage(overlay, "PauseMenu", Color.FromBytes(6, 10, 20, 150));
        shade.Rect.Stretch();
        var buttons = UiPalette.Panel(shade.Transform, "Buttons", UiPalette.PANEL, 32f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 800f));
        var stripe = UiFactory.CreateImage(buttons.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(200f, 8f), new Vector2(0.5f, 1f));
        var title = UiPalette.Text(buttons.Transform, "Title", "PAUSED", UiType.TITLE, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(600f, 90f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        // Rows step down by 122 units and are 104 high, which leaves an 18-unit gap; a new row has
        // to shift those below it.
        cont = UiPalette.Button(buttons.Transform, "Continue", "Continue", UiPalette.ORANGE, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(460f, 104f));
        retry = UiPalette.Button(buttons.Transform, "Retry", "Retry", UiPalette.TEAL, new Vector2(0.5f, 1f), new Vector2(0f, -332f), new Vector2(460f, 104f));
        menu = UiPalette.Button(buttons.Transform, "MainMenu", "Main menu", UiPalette.PANEL_LIGHT, new Vector2(0.5f, 1f), new Vector2(0f, -454f), new Vector2(460f, 104f));
        // Two halves share the last row: centred 118 either side and 224 wide, they leave 12
        // between them and span 460, the width of the full buttons.
        var half = new Vector2(224f, 104f);
        settings = UiPalette.Button(buttons.Transform, "Settings", "Settings", UiPalette.PANEL_LIGHT, new Vector2(0.5f, 1f), new Vector2(-118f, -576f), half, UiType.SMALL);
        quit = UiPalette.Button(buttons.Transform, "Quit", "Quit", UiPalette.PANEL_LIGHT, new Vector2(0.5f, 1f), new Vector2(118f, -576f), half, UiType.SMALL);
        keys = UiPalette.Text(buttons.Transform, "Keys", "Esc: continue     R: retry", UiType.CAPTION, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(600f, 36f));
        // Parented to the shade, not to the button panel, so the panel can be switched off while
        // the number stays visible.
        var countdown = RaceHudContent.Countdown(shade.Transform, new Vector2(0f, 60f));
        var pause = new PauseMenu { m_buttons = buttons.SceneObject, m_countDown = countdown, m_topBarButtonsUI = topBar };
        shade.SceneObject.AttachComponent(pause);
        // Hidden until something activates the shade's object, which takes the panel and countdown
        // with it.
        shade.SceneObject.SetActive(false);
        return pause;
    }
}
