using System.Numerics;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The coin counter of the main scene's top bar, with the race's gain display under it.</summary>
/// <remarks>Coin sprites of a transfer land on <paramref name="CoinIcon"/>, so the number stays readable.</remarks>
public sealed record CoinUi(CoinTracker Tracker, CoinCounter CounterView, UiRect Counter, UiRect CoinIcon, UiLabel CounterText, CoinsGainedVisuals GainDisplay);

/// <summary>
/// Builds the coin interface the way the editor scene would hold it: the counter at the top right (the race HUD and
/// the menu both show it there), the gain display just below, and the flying sprites.
/// </summary>
public static class CoinUiContent
{
    public static readonly Color GOLD = Color.FromBytes(255, 200, 40);
    public static readonly Color GOLD_DARK = Color.FromBytes(200, 130, 20);
    public static readonly Color GOLD_LIGHT = Color.FromBytes(255, 236, 140);

    /// <summary>Builds the counter, the gain display and the tracker under a full-screen rect of the main canvas.</summary>
    public static CoinUi Build(Transform canvas)
    {
        var counter = UiFactory.CreateRect(canvas, "CoinCounter");
        counter.Place(new Vector2(1f, 1f), new Vector2(-40f, -30f), new Vector2(330f, 96f));
        var plate = UiFactory.CreateImage(counter.Transform, "Plate", new Color(0f, 0f, 0f, 0.45f), 48f);
        plate.Rect.Stretch();
        plate.CatchesTouches = false;
        var icon = CreateCoinImage(new SceneObject("Icon", counter.Transform), 76f);
        icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        var text = UiFactory.CreateLabel(counter.Transform, "Amount", "0", 62f, Color.White, TextAlign.Right);
        text.Bold = true;
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.Rect.Stretch(left: 100f, right: 28f);
        var bounce = counter.AddComponent<CoinCounterBounce>();
        var sound = counter.AddComponent<AudioSource>();

        var gain = BuildGainDisplay(canvas, counter);
        var tracker = CoinContent.AddCoinTracker(counter.SceneObject);
        var view = CoinContent.AddCoinCounter(counter.SceneObject, tracker, gain, text, bounce, sound);
        return new CoinUi(tracker, view, counter, icon.Rect, text, gain);
    }

    /// <summary>A coin spawner whose sprites fly from <paramref name="start"/> to <paramref name="destination"/>.</summary>
    public static SpawnUICoins AddCoinSpawner(Transform parent, UiRect start, UiRect destination)
    {
        var rect = UiFactory.CreateRect(parent, "CoinSpawner");
        rect.Stretch();
        var spawner = rect.AddComponent<SpawnUICoins>();
        spawner.m_uiCoin = s_uiCoin;
        spawner.m_start = start;
        spawner.m_destination = destination;
        spawner.m_coinEffectDuration = 0.75f;

        // A bigger swing than the code's default: with coins spread over a 1080-unit screen a 9-unit arc reads as straight.
        spawner.m_sidewaysMovement = 8f;
        return spawner;
    }

    private static readonly Template s_uiCoin = new("UICoin", static obj =>
    {
        CreateCoinImage(obj, 54f);
        var coin = obj.AddComponent<UICoin>();
        coin.m_scaleCurve = new Curve(new Keyframe(0f, 0.3f, 0f, 6f), new Keyframe(0.25f, 1.15f), new Keyframe(1f, 0.8f));
        coin.m_sidewaysMovementCurve = new Curve(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, -4f));
    });

    private static readonly Template s_popup = new("CoinsGainedPopup", static obj =>
    {
        var rect = obj.AddComponent<UiRect>();
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 70f));
        var label = obj.AddComponent<UiLabel>();
        label.FontSize = 56f;
        label.Bold = true;
        label.Color = GOLD;
        label.Alignment = TextAlign.Center;
        label.Wrap = false;
        label.ReserveText(CoinsGainedVisuals.MAX_GAIN_LENGTH);
        obj.AddComponent<CoinsGainedPopup>().m_text = label;
    });

    private static CoinsGainedVisuals BuildGainDisplay(Transform canvas, UiRect counter)
    {
        var rect = UiFactory.CreateRect(canvas, "CoinsGained");
        rect.Place(new Vector2(1f, 1f), new Vector2(-70f, -140f), new Vector2(260f, 70f));
        var group = rect.AddComponent<UiGroup>();
        group.BlocksPointer = false;
        var text = UiFactory.CreateLabel(rect.Transform, "Amount", "0", 56f, GOLD, TextAlign.Right);
        text.Bold = true;
        text.Wrap = false;
        text.Rect.Stretch();

        // Attached with its parts, so its wake-up makes the popup and follows the label before any race.
        return rect.SceneObject.AttachComponent(new CoinsGainedVisuals
        {
            m_coinText = text,
            m_canvasGroup = group,
            m_coinsGainedTransitionEffectTemplate = s_popup,
            m_effectTargetRect = counter,
            m_addAnimationCurve = new Curve(new Keyframe(0f, 0f, 0f, 5f), new Keyframe(0.3f, 0.6f), new Keyframe(1f, 0f)),
        });
    }

    /// <summary>A gold disc with a darker rim and a light glint.</summary>
    internal static UiImage CreateCoinImage(SceneObject obj, float size)
    {
        var rim = obj.AddComponent<UiImage>();
        rim.CatchesTouches = false;
        rim.Color = GOLD_DARK;
        rim.CornerRadius = size * 0.5f;
        rim.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var face = UiFactory.CreateImage(obj.Transform, "Face", GOLD, size * 0.4f);
        face.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f));
        face.CatchesTouches = false;
        var glint = UiFactory.CreateImage(obj.Transform, "Glint", GOLD_LIGHT, size * 0.12f);
        glint.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(-size * 0.14f, size * 0.14f), new Vector2(size * 0.24f, size * 0.24f));
        glint.CatchesTouches = false;
        return rim;
    }
}
