using System.Numerics;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The end screen: the placings page, then the statistics with the coin transfer.</summary>
internal static class EndScreenContent
{
    internal static SceneObject BuildEndScreen(Transform root, out EndScreen screen, out UiButton stats, out UiButton cont, out UiButton retry)
    {
        var shade = UiFactory.CreateImage(root, "EndScreen", Color.FromBytes(6, 10, 20, 110));
        shade.Rect.Stretch();
        var panel = UiPalette.Panel(shade.Transform, "Panel", UiPalette.PANEL, 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(940f, 740f));
        var stripe = UiFactory.CreateImage(panel.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 8f), new Vector2(0.5f, 1f));

        var placings = UiFactory.CreateRect(panel.Transform, "Placings");
        placings.Stretch();
        var title = UiPalette.Text(placings.Transform, "Title", "RESULTS", 64f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(880f, 84f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        const int rows = 4;
        var rowImages = new UiImage[rows];
        var rowTexts = new UiLabel[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = UiPalette.Panel(placings.Transform, "Row" + i, UiPalette.ROW, 20f, new Vector2(0.5f, 1f), new Vector2(0f, -200f - i * 86f), new Vector2(820f, 72f));
            rowImages[i] = row;
            rowTexts[i] = UiPalette.Text(row.Transform, "Text", "", 40f, Color.White, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(760f, 60f), TextAlign.Left);
            rowTexts[i].Rect.Pivot = new Vector2(0f, 0.5f);
        }

        stats = UiPalette.Button(placings.Transform, "ShowStats", "Next", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(420f, 100f));

        var statsPage = UiFactory.CreateRect(panel.Transform, "Stats");
        statsPage.Stretch();
        var statsTitle = UiPalette.Text(statsPage.Transform, "Title", "RACE COINS", 40f, UiPalette.MUTED, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(700f, 60f));
        statsTitle.Bold = true;
        var coins = UiPalette.Text(statsPage.Transform, "Coins", "", 96f, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(600f, 110f), bold: true);
        coins.AddComponent<UiOutline>().Color = Color.FromBytes(120, 70, 0, 160);
        var time = UiPalette.Text(statsPage.Transform, "Time", "", 48f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(760f, 64f));
        var score = UiPalette.Text(statsPage.Transform, "Score", "", 48f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -370f), new Vector2(760f, 64f), bold: true);
        var best = UiPalette.Text(statsPage.Transform, "PreviousBest", "", 40f, UiPalette.TEAL, new Vector2(0.5f, 1f), new Vector2(0f, -440f), new Vector2(760f, 60f));
        cont = UiPalette.Button(statsPage.Transform, "Continue", "Menu", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(215f, 90f), new Vector2(380f, 100f));
        retry = UiPalette.Button(statsPage.Transform, "Retry", "Retry", UiPalette.TEAL, new Vector2(0.5f, 0f), new Vector2(-215f, 90f), new Vector2(380f, 100f));
        UiPalette.Text(panel.Transform, "Keys", "Space: next     R: retry", 26f, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(880f, 36f));

        screen = new EndScreen
        {
            m_placementsPage = placings.SceneObject,
            m_placeTexts = rowTexts,
            m_placeRows = rowImages,
            m_statsPage = statsPage.SceneObject,
            m_timeText = time,
            m_scoreText = score,
            m_coinsText = coins,
            m_previousBestText = best,
            m_continueButton = cont,
            m_rowColor = UiPalette.ROW,
            m_playerRowColor = UiPalette.PLAYER_ROW,
        };
        shade.SceneObject.AttachComponent(screen);
        return shade.SceneObject;
    }
}
