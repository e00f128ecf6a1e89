using System.Numerics;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The pause menu over everything: continue with its own 3-2-1, retry and the main menu.</summary>
internal static class PauseMenuContent
{
    internal static PauseMenu BuildPauseMenu(Transform overlay, TopBarButtonsUI topBar, out UiButton cont, out UiButton retry, out UiButton menu)
    {
        var shade = UiFactory.CreateImage(overlay, "PauseMenu", Color.FromBytes(6, 10, 20, 150));
        shade.Rect.Stretch();
        var buttons = UiPalette.Panel(shade.Transform, "Buttons", UiPalette.PANEL, 32f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 560f));
        UiPalette.Text(buttons.Transform, "Title", "PAUSED", 72f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(600f, 90f), bold: true);
        cont = UiPalette.Button(buttons.Transform, "Continue", "Continue", UiPalette.ORANGE, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(460f, 100f));
        retry = UiPalette.Button(buttons.Transform, "Retry", "Retry", UiPalette.TEAL, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(460f, 100f));
        menu = UiPalette.Button(buttons.Transform, "MainMenu", "Main menu", UiPalette.PANEL_LIGHT, new Vector2(0.5f, 1f), new Vector2(0f, -450f), new Vector2(460f, 100f));
        var number = UiPalette.Text(shade.Transform, "Countdown", "", 250f, UiPalette.ORANGE, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1000f, 360f), bold: true);
        number.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var countdown = number.SceneObject.AttachComponent(new CountDownUI { m_countDownText = number, m_textShrinkCurve = RaceHudContent.ShrinkCurve() });
        var pause = new PauseMenu { m_buttons = buttons.SceneObject, m_countDown = countdown, m_topBarButtonsUI = topBar };
        shade.SceneObject.AttachComponent(pause);
        shade.SceneObject.SetActive(false);
        return pause;
    }
}
