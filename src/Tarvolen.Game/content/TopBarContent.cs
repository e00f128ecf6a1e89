using System.Numerics;
using Tarvolen.Engine.Audio;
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

    internal static TopBarButtonsUI BuildTopBar(Transform root, AudioMixer mixer, out UiButton pause, out UiButton retry, out UiButton upgrade,
        out VolumeButton volume, out UiButton privacyPolicy)
    {
        var bar = UiFactory.CreateRect(root, "TopBar");
        bar.Stretch();
        // In a race beside the race status at the top left, level with its middle; the coin counter holds the top right.
        var topLeft = new Vector2(0f, 1f);
        float x = 40f + RaceHudContent.STATUS_SIZE.X + 24f;
        float y = -30f - (RaceHudContent.STATUS_SIZE.Y - BUTTON_SIZE.Y) * 0.5f;
        pause = UiPalette.Button(bar.Transform, "Pause", "II", UiPalette.PANEL, topLeft, new Vector2(x, y), BUTTON_SIZE, UiType.HEADING);
        var retryInRace = new Vector2(x + BUTTON_SIZE.X + 16f, y);
        retry = UiPalette.Button(bar.Transform, "Retry", "R", UiPalette.PANEL, topLeft, retryInRace, BUTTON_SIZE, UiType.HEADING);

        // In the menu the top left is free: the way to the upgrades, an arrow over its name.
        var face = UiPalette.Pressable(bar.Transform, "Upgrade", UiPalette.PANEL, topLeft, new Vector2(40f, -30f), UPGRADE_SIZE, 24f, out upgrade);
        var arrow = UiPalette.Text(face.Transform, "Icon", "\u2191", UiType.TITLE, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(160f, 80f), bold: true);
        arrow.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        UiPalette.Text(face.Transform, "Label", "Upgrades", UiType.CAPTION, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(160f, 36f), bold: true);

        volume = BuildVolumeButton(bar.Transform, mixer);
        privacyPolicy = BuildPrivacyPolicyButton(bar.Transform);

        var topBar = new TopBarButtonsUI
        {
            m_pauseButton = pause.SceneObject,
            m_retryButton = retry.SceneObject,
            m_retryInRace = retryInRace,
            m_retryAtCorner = new Vector2(40f, y),
            m_upgradeButton = upgrade.SceneObject,
            m_volumeButton = volume.SceneObject,
            m_privacyPolicyButton = privacyPolicy.SceneObject,
        };
        return bar.SceneObject.AttachComponent(topBar);
    }

    /// <summary>The leaderboards button at the top left of the menu, beside the upgrades; its icon is the button's own image and label.</summary>
    /// <summary>The way to the settings, in the menu's top left after the leaderboards.</summary>
    internal static UiButton BuildSettingsButton(TopBarButtonsUI topBar)
    {
        var button = UiPalette.Button(topBar.Transform, "Settings", "Settings", UiPalette.PANEL, new Vector2(0f, 1f),
            new Vector2(40f + UPGRADE_SIZE.X + 20f + UPGRADE_SIZE.Y + 20f, -30f), new Vector2(200f, UPGRADE_SIZE.Y), UiType.SMALL);
        topBar.m_settingsButton = button.SceneObject;
        return button;
    }

    internal static UiButton BuildLeaderboardsButton(TopBarButtonsUI topBar)
    {
        var button = UiPalette.Button(topBar.Transform, "Leaderboards", "\u2605", UiPalette.PANEL, new Vector2(0f, 1f), new Vector2(40f + UPGRADE_SIZE.X + 20f, -30f),
            new Vector2(UPGRADE_SIZE.Y, UPGRADE_SIZE.Y), 56f);
        topBar.m_leaderboardsButton = button.SceneObject;
        return button;
    }

    /// <summary>A wrapped present over <paramref name="face"/>: the leaderboards button's gift icon, hidden until shown.</summary>
    internal static SceneObject BuildGiftPicture(Transform face)
    {
        var icon = UiFactory.CreateRect(face, "Gift");
        icon.Stretch();
        var centre = new Vector2(0.5f, 0.5f);
        Shape(icon.Transform, "Box", centre, new Vector2(0f, -8f), new Vector2(44f, 34f), 4f, Color.White);
        Shape(icon.Transform, "Lid", centre, new Vector2(0f, 14f), new Vector2(52f, 12f), 3f, Color.White);
        Shape(icon.Transform, "Ribbon", centre, new Vector2(0f, -2f), new Vector2(8f, 48f), 2f, UiPalette.GOLD);
        Shape(icon.Transform, "BowLeft", centre, new Vector2(-9f, 26f), new Vector2(16f, 12f), 6f, UiPalette.GOLD);
        Shape(icon.Transform, "BowRight", centre, new Vector2(9f, 26f), new Vector2(16f, 12f), 6f, UiPalette.GOLD);
        icon.SceneObject.SetActive(false);
        return icon.SceneObject;
    }

    // Sound and the privacy policy sit in the bottom-right corner, below the drift button and clear of every screen's
    // own controls; the sound switch is there on every screen, the policy in the menu.
    private static readonly Vector2 s_corner = new(-40f, 40f);
    private static readonly Vector2 s_bottomRight = new(1f, 0f);

    private static VolumeButton BuildVolumeButton(Transform bar, AudioMixer mixer)
    {
        var face = UiPalette.Pressable(bar, "Volume", UiPalette.PANEL, s_bottomRight, s_corner, BUTTON_SIZE, 24f, out var button);
        var on = SpeakerIcon(face.Transform, "On", muted: false);
        var off = SpeakerIcon(face.Transform, "Off", muted: true);
        var volume = button.SceneObject.AttachComponent(new VolumeButton { m_volumeOnIcon = on, m_volumeOffIcon = off, m_mixer = mixer });
        button.OnClick.AddListener(volume.ToggleVolume);
        return volume;
    }

    // A speaker: its box and cone, with sound waves when on and a red cross when off.
    private static SceneObject SpeakerIcon(Transform face, string name, bool muted)
    {
        var icon = UiFactory.CreateRect(face, name);
        icon.Stretch();
        var centre = new Vector2(0.5f, 0.5f);
        Shape(icon.Transform, "Box", centre, new Vector2(-26f, 0f), new Vector2(22f, 30f), 4f, Color.White);
        Shape(icon.Transform, "Cone", centre, new Vector2(-8f, 0f), new Vector2(22f, 56f), 8f, Color.White);
        if (muted)
        {
            UiPalette.Text(icon.Transform, "Cross", "x", UiType.HEADING, UiPalette.DANGER, centre, new Vector2(24f, 4f), new Vector2(50f, 60f), bold: true);
        }
        else
        {
            UiPalette.Text(icon.Transform, "Waves", ")))", UiType.BODY, Color.White, centre, new Vector2(26f, 2f), new Vector2(60f, 60f), bold: true);
        }

        return icon.SceneObject;
    }

    private static UiImage Shape(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float radius, Color color)
    {
        var image = UiFactory.CreateImage(parent, name, color, radius);
        image.CatchesTouches = false;
        image.Rect.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return image;
    }

    private static UiButton BuildPrivacyPolicyButton(Transform bar)
    {
        var face = UiPalette.Pressable(bar, "PrivacyPolicy", UiPalette.PANEL, s_bottomRight, s_corner - new Vector2(BUTTON_SIZE.X + 16f, 0f), BUTTON_SIZE, 24f, out var button);
        var ring = Shape(face.Transform, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), 32f, Color.White.WithAlpha(0f));
        var rim = ring.AddComponent<UiOutline>();
        rim.Color = Color.White;
        rim.Width = 4f;
        UiPalette.Text(face.Transform, "Icon", "i", UiType.HEADING, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 64f), bold: true);
        return button;
    }
}
