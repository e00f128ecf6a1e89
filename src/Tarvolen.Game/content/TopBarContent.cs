using System.Numerics;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The row of small buttons along the top of the screen.</summary>
internal static class TopBarContent
{
    internal static TopBarButtonsUI BuildTopBar(Transform root, out UiButton pause, out UiButton retry)
    {
        var bar = UiFactory.CreateRect(root, "TopBar");
        bar.Stretch();
        // Beside the race status at the top left; the coin counter holds the top right.
        pause = UiPalette.Button(bar.Transform, "Pause", "II", UiPalette.PANEL, new Vector2(0f, 1f), new Vector2(520f, -105f), new Vector2(110f, 110f), 50f);
        retry = UiPalette.Button(bar.Transform, "Retry", "R", UiPalette.PANEL, new Vector2(0f, 1f), new Vector2(650f, -105f), new Vector2(110f, 110f), 50f);
        var topBar = new TopBarButtonsUI { m_pauseButton = pause.SceneObject, m_retryButton = retry.SceneObject };
        return bar.SceneObject.AttachComponent(topBar);
    }

    /// <summary>The leaderboards button at the top left of the menu; its icon is the button's own image and label.</summary>
    internal static UiButton BuildLeaderboardsButton(TopBarButtonsUI topBar)
    {
        var button = UiPalette.Button(topBar.Transform, "Leaderboards", "\u2605", UiPalette.PANEL, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(110f, 110f), 56f);
        topBar.m_leaderboardsButton = button.SceneObject;
        return button;
    }
}
