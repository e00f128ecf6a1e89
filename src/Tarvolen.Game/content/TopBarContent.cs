using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The row of small buttons along the top of the screen.</summary>
internal static class TopBarContent
{
    internal static readonly Vector2 BUTTON_SIZE = new(120f, 120f);

    /// <summary>The menu's way to the upgrades, at the top left: an arrow over its name.</summary>
    internal static readonly Vector2 UPGRADE_SIZE = new(170f, 140f);

    internal static TopBarButtonsUI BuildTopBar(Transform root, out UiButton pause, out UiButton retry, out UiButton upgrade)
    {
        var bar = UiFactory.CreateRect(root, "TopBar");
        bar.Stretch();
        // In a race beside the race status at the top left, level with its middle; the coin counter holds the top right.
        var topLeft = new Vector2(0f, 1f);
        float x = 40f + RaceHudContent.STATUS_SIZE.X + 24f;
        float y = -30f - (RaceHudContent.STATUS_SIZE.Y - BUTTON_SIZE.Y) * 0.5f;
        pause = UiPalette.Button(bar.Transform, "Pause", "II", UiPalette.PANEL, topLeft, new Vector2(x, y), BUTTON_SIZE, UiType.HEADING);
        retry = UiPalette.Button(bar.Transform, "Retry", "R", UiPalette.PANEL, topLeft, new Vector2(x + BUTTON_SIZE.X + 16f, y), BUTTON_SIZE, UiType.HEADING);

        // In the menu the top left is free: the way to the upgrades, an arrow over its name.
        var face = UiPalette.Pressable(bar.Transform, "Upgrade", UiPalette.PANEL, topLeft, new Vector2(40f, -30f), UPGRADE_SIZE, 24f, out upgrade);
        var arrow = UiPalette.Text(face.Transform, "Icon", "\u2191", UiType.TITLE, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(160f, 80f), bold: true);
        arrow.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        UiPalette.Text(face.Transform, "Label", "Upgrades", UiType.CAPTION, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(160f, 36f), bold: true);

        var topBar = new TopBarButtonsUI { m_pauseButton = pause.SceneObject, m_retryButton = retry.SceneObject, m_upgradeButton = upgrade.SceneObject };
        return bar.SceneObject.AttachComponent(topBar);
    }

    /// <summary>The leaderboards button at the top left of the menu, beside the upgrades; its icon is the button's own image and label.</summary>
    internal static UiButton BuildLeaderboardsButton(TopBarButtonsUI topBar)
    {
        var button = UiPalette.Button(topBar.Transform, "Leaderboards", "\u2605", UiPalette.PANEL, new Vector2(0f, 1f), new Vector2(40f + UPGRADE_SIZE.X + 20f, -30f),
            new Vector2(UPGRADE_SIZE.Y, UPGRADE_SIZE.Y), 56f);
        topBar.m_leaderboardsButton = button.SceneObject;
        return button;
    }
}
