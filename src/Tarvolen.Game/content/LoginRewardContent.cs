/*
 * Builds the daily reward calendar: a stretched shade, a card on it and one tile for each entry of
 * REWARDS. Build lays the tiles out in a centred row through BuildTile, which returns each tile's
 * component with its label, background and overlay already set, then hands the tiles, the
 * backgrounds and the shade to a DailyLoginRewardManager. The shade starts hidden, and the manager
 * holds it as the object to show. MainScene also closes the calendar whenever the interface
 * changes to a state other than Wait.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The login calendar: a week of tiles whose rewards grow, over the menu at the first start of a day.</summary>
internal static class LoginRewardContent
{
    /// <summary>Coins of each streak day; the last one pays every day after the week, too.</summary>
    public static readonly int[] REWARDS = [25, 50, 75, 100, 150, 200, 300];

    /// <summary>
    /// BuildTile paints new tiles in this asset's colour and the manager receives the same asset,
    /// so a fresh tile already looks unclaimed.
    /// </summary>
    public static readonly ImageAsset UNCLAIMED_BG = new(UiPalette.PANEL_LIGHT);
    public static readonly ImageAsset CLAIMED_BG = new(Color.FromBytes(24, 92, 88, 235));
    public static readonly ImageAsset TODAYS_REWARD_BG = new(UiPalette.ORANGE);

    private const float TILE_WIDTH = 196f;
    private const float TILE_HEIGHT = 270f;
    private const float TILE_GAP = 18f;

    /// <summary>Builds the panel under <paramref name="overlay"/> (hidden) and its manager on its own object.</summary>
    internal static DailyLoginRewardManager Build(Transform overlay, out UiButton close)
    {
        var shade = UiFactory.CreateImage(overlay, "LoginRewards", Color.FromBytes(6, 10, 20, 150));
        shade.Rect.Stretch();
        var card = UiPalette.Panel(shade.Transform, "Card", UiPalette.MODAL, 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600f, 700f));
        var stripe = UiFactory.CreateImage(card.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 8f), new Vector2(0.5f, 1f));
        var title = UiPalette.Text(card.Transform, "Title", "DAILY REWARD", 68f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(1200f, 84f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        UiPalette.Text(card.Transform, "Subtitle", "Race every day: each day in a row pays more.", 34f, UiPalette.MUTED, new Vector2(0.5f, 1f), new Vector2(0f, -145f),
            new Vector2(1200f, 48f));

        var tiles = new DailyLoginReward[REWARDS.Length];
        // Seven rewards need 7 * 196 + 6 * 18 = 1480 units, leaving 60 on either side of the
        // 1600-wide card; an eighth would need 1694 and overflow it.
        float rowWidth = REWARDS.Length * TILE_WIDTH + (REWARDS.Length - 1) * TILE_GAP;
        for (int i = 0; i < REWARDS.Length; i++)
        {
            // Centres are symmetric about the card's middle: the first is at -740 + 98 = -642,
            // each next one 214 further, so the fourth sits at 0 and the last at 642.
            float x = -rowWidth * 0.5f + TILE_WIDTH * 0.5f + i * (TILE_WIDTH + TILE_GAP);
            tiles[i] = BuildTile(card.Transform, i, REWARDS[i], new Vector2(x, 0f));
        }

        close = UiPalette.Button(card.Transform, "Collect", "COLLECT", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(440f, 100f));
        shade.SceneObject.SetActive(false);

        var manager = new DailyLoginRewardManager
        {
            m_unclaimedBG = UNCLAIMED_BG,
            m_claimedBG = CLAIMED_BG,
            m_todaysRewardBG = TODAYS_REWARD_BG,
            m_rewards = tiles,
            m_rewardsParent = shade.SceneObject,
        };
        // The manager's object stands outside the shade, so switching the shade off does not
        // switch the manager off with it. Its fields are filled before it is attached, so it never
        // joins the scene without them.
        new SceneObject("DailyLoginRewardManager").AttachComponent(manager);
        close.OnClick.AddListener(manager.Close);
        return manager;
    }

    private static DailyLoginReward BuildTile(Transform card, int index, int reward, Vector2 position)
    {
        var background = UiPalette.Panel(card, "Day" + (index + 1), UNCLAIMED_BG.Color, 26f, new Vector2(0.5f, 0.5f), position, new Vector2(TILE_WIDTH, TILE_HEIGHT));
        UiPalette.Text(background.Transform, "Day", "DAY " + (index + 1), 32f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(TILE_WIDTH, 44f), bold: true);
        var coin = CoinUiContent.CreateCoinImage(new SceneObject("Coin", background.Transform), 78f);
        coin.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(78f, 78f));
        // Empty at first; the tile component receives this label together with the reward figure.
        var amount = UiPalette.Text(background.Transform, "Amount", "", 50f, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(TILE_WIDTH, 60f), bold: true);
        amount.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;

        // As large as the tile and added after its other children; an alpha of 150 out of 255 dims
        // the day and amount without hiding them.
        var overlay = UiPalette.Panel(background.Transform, "Claimed", Color.FromBytes(6, 10, 20, 150), 26f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TILE_WIDTH, TILE_HEIGHT));
        var tick = UiPalette.Text(overlay.Transform, "Tick", "\u2713", 120f, UiPalette.TEAL, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(TILE_WIDTH, 140f), bold: true);
        tick.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        overlay.SceneObject.SetActive(false);

        var tile = new DailyLoginReward { m_coinAmount = amount, m_background = background, m_claimedOverlay = overlay.SceneObject, m_rewardAmount = reward };
        return background.SceneObject.AttachComponent(tile);
    }
}
