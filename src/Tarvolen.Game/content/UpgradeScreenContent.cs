/*
 * Builds the upgrade page as a tree of UI objects under the root it is given and returns the
 * UpgradeScreen that drives it. BuildUpgradeScreen lays out the shade, title and car, then the
 * cards and the back button under one shared group. Each card wires its own press and purchase
 * animation, while the car's animator goes to the screen, and both answer to the trigger
 * UpgradeButton.PURCHASE_EFFECT. Shapes and colours come from UiPalette and text sizes from
 * UiType. The code only builds and connects: level and price texts start empty and are handed to
 * UpgradeButton as references.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace TARVOLEN.Content;

/// <summary>
/// The upgrade page: the car over three light cards (tyres, engine, steering), each showing its level, what the next
/// level gives and its price, and the way back.
/// </summary>
internal static class UpgradeScreenContent
{
    internal static readonly Vector2 CARD_SIZE = new(400f, 400f);
    internal const float CARD_GAP = 40f;

    /// <summary>The level line in the card's type scale: the name and level large, "LV." and the effect small.</summary>
    internal static readonly string LEVEL_FORMAT = "{0} <size=" + UiType.SMALL + ">LV.</size>{1}\n<size=" + UiType.SMALL + ">+ {2}!</size>";

    /// <summary>
    /// A little darker than a white card and lighter than CARD_DISABLED, so the pill stands out
    /// from the card in both states.
    /// </summary>
    private static readonly Color s_pricePill = Color.FromBytes(232, 237, 245);

    /// <summary>
    /// Serves as the label's first text and as the hint's m_text, so the two hold the same words.
    /// </summary>
    private const string SUBTITLE = "Spend your coins on a faster car";

    /// <summary>
    /// The caller gets three handles: the component, the object that carries it (panel) and the
    /// back button, whose click is not wired here.
    /// </summary>
    internal static UpgradeScreen BuildUpgradeScreen(Transform root, out SceneObject panel, out UiButton back)
    {
        var shade = UiFactory.CreateImage(root, "UpgradeScreen", UiPalette.SHADE);
        shade.Rect.Stretch();
        panel = shade.SceneObject;
        var title = UiPalette.Text(shade.Transform, "Title", "UPGRADES", UiType.TITLE, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 84f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var subtitle = UiPalette.Text(shade.Transform, "Subtitle", SUBTITLE, UiType.SMALL, UiPalette.MUTED, new Vector2(0.5f, 1f), new Vector2(0f, -126f), new Vector2(900f, 44f));
        var car = Car(shade.Transform, new Vector2(0f, 175f));

        // The cards and the back button share this parent, so the one UiGroup given to ClickGuard
        // covers them together; title, subtitle and car stay outside it.
        var controls = UiFactory.CreateRect(shade.Transform, "Controls");
        controls.Stretch();
        var group = controls.AddComponent<UiGroup>();
        controls.SceneObject.AttachComponent(new ClickGuard { m_group = group });
        // The order sets the cards from left to right, and the hint below takes the engine card as
        // buttons[1], so a change of order must change that index too.
        var types = new[] { UpgradeType.Tires, UpgradeType.Engine, UpgradeType.Steering };
        var buttons = new UpgradeButton[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            // Centres three cards on the page: with a step of 400 + 40 = 440, x is -440, 0 and
            // 440, and the row runs from -640 to 640. Its 1280 units fit the 1440 of a 4:3 screen;
            // a fourth card would need another offset than 1.
            float x = (i - 1) * (CARD_SIZE.X + CARD_GAP);
            buttons[i] = Card(controls.Transform, types[i], new Vector2(x, -110f));
        }

        back = UiPalette.Button(controls.Transform, "Back", "\u2190 Back", UiPalette.PANEL_LIGHT, Vector2.Zero, new Vector2(40f, 40f), new Vector2(260f, 108f));

        subtitle.SceneObject.AttachComponent(new ForcedUpgradeHint
        {
            m_subtitle = subtitle, m_back = back.SceneObject, m_card = buttons[1].m_button, m_text = SUBTITLE, m_color = UiPalette.MUTED, m_forcedColor = UiPalette.GOLD,
        });

        var sound = shade.AddComponent<AudioSource>();
        // The clip may be null; the screen then gets an empty array instead of an array holding
        // null.
        var clip = GameSounds.Clip(GameEngine.Current.Audio, GameSounds.PURCHASE);
        return shade.SceneObject.AttachComponent(new UpgradeScreen
        {
            m_upgradeButtons = buttons,
            m_carAnimator = car,
            m_upgradeSound = sound,
            m_clips = clip != null ? [clip] : [],
        });
    }

    /// <summary>A light card: the upgrade's icon, its level line, and its price on a pill with a coin.</summary>
    private static UpgradeButton Card(Transform parent, UpgradeType type, Vector2 position)
    {
        // The face is a child of the control's root (the lip), while the button sits on the root
        // itself. Content goes on the face so that it moves with it.
        var face = UiPalette.Pressable(parent, type + "Upgrade", Color.White, new Vector2(0.5f, 0.5f), position, CARD_SIZE, 32f, out var button);
        // The card's own colours say whether it can be bought; the button's grey-out would only muddy them.
        button.DisabledTint = Color.White;
        Icon(face.Transform, type);
        var level = UiFactory.CreateLabel(face.Transform, "Level", "", UiType.HEADING, UiPalette.INK, TextAlign.Center);
        level.Bold = true;
        level.Wrap = false;
        level.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(370f, 120f));

        var pill = UiPalette.Panel(face.Transform, "PricePill", s_pricePill, 32f, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(250f, 72f));
        // The disc is placed by its centre, so it covers 18 to 62 units from the pill's left edge.
        UiPalette.GoldDisc(pill.Transform, "Coin", 44f, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 3f);
        var price = UiPalette.Text(pill.Transform, "Price", "", UiType.BODY, UiPalette.INK, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(170f, 60f), TextAlign.Center, bold: true);

        // Under the card, in words as well as in its colours: whether the balance buys it.
        var shortOfCoins = CardCaption(face.Transform, "ShortOfCoins", "Not enough coins", UiPalette.DANGER);
        var canBuy = CardCaption(face.Transform, "CanBuy", "Ready to buy", UiPalette.TEAL);

        // The face's parent is the lip, the root of the control, so the pop scales lip, face and
        // content as one.
        var animator = face.Transform.Parent!.SceneObject.AddComponent<UiAnimator>();
        animator.UseUnscaledTime = true;
        animator.BindTrigger(UpgradeButton.PURCHASE_EFFECT, Pop(face.Transform.Parent!, 1.07f, 0.3f));
        var upgrade = new UpgradeButton
        {
            m_upgradeType = type,
            m_background = face,
            m_priceText = price,
            m_lvText = level,
            m_animator = animator,
            m_button = button,
            m_activeColor = Color.White,
            m_disabledColor = UiPalette.CARD_DISABLED,
            m_priceColor = UiPalette.INK,
            m_unaffordablePriceColor = UiPalette.DANGER,
            m_levelFormat = LEVEL_FORMAT,
            m_shortOfCoins = shortOfCoins.SceneObject,
            m_canBuy = canBuy.SceneObject,
        };
        // The upgrade shares the root object with its button, and a click runs its
        // OnButtonPressed.
        button.SceneObject.AttachComponent(upgrade);
        button.OnClick.AddListener(upgrade.OnButtonPressed);
        return upgrade;
    }

    /// <summary>
    /// Hangs a caption below the card's bottom edge, as wide as the card, so the captions of
    /// neighbouring cards keep the same gap as the cards.
    /// </summary>
    private static UiLabel CardCaption(Transform card, string name, string text, Color color)
    {
        var caption = UiPalette.Text(card, name, text, UiType.CAPTION, color, new Vector2(0.5f, 0f), new Vector2(0f, -44f), new Vector2(CARD_SIZE.X, 36f), bold: true);
        caption.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        // Starts hidden, so a new card claims neither state until one of its two captions is
        // switched on.
        caption.SceneObject.SetActive(false);
        return caption;
    }

    /// <summary>A round badge at the card's top drawn from shapes: a tyre, an arrow of speed, a steering wheel.</summary>
    private static void Icon(Transform card, UpgradeType type)
    {
        // A corner radius of half the size (48 of 96) makes the badge round. Steering is the
        // default case here and in the switch below, so a new upgrade type would get the steering
        // wheel until it has its own cases.
        var badge = UiPalette.Panel(card, "Icon", type switch
        {
            UpgradeType.Tires => UiPalette.PANEL_LIGHT,
            UpgradeType.Engine => UiPalette.ORANGE,
            _ => UiPalette.TEAL,
        }, 48f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(96f, 96f));
        var centre = new Vector2(0.5f, 0.5f);
        switch (type)
        {
            case UpgradeType.Tires:
                UiPalette.Panel(badge.Transform, "Tyre", Color.FromBytes(20, 22, 28), 34f, centre, Vector2.Zero, new Vector2(68f, 68f));
                UiPalette.Panel(badge.Transform, "Hub", UiPalette.MUTED, 14f, centre, Vector2.Zero, new Vector2(28f, 28f));
                break;
            case UpgradeType.Engine:
                var arrow = UiPalette.Text(badge.Transform, "Arrow", "\u2191", UiType.TITLE, Color.White, centre, new Vector2(0f, 2f), new Vector2(96f, 96f), bold: true);
                arrow.AddComponent<UiOutline>().Color = Color.FromBytes(120, 50, 10, 140);
                break;
            default:
                // The fill is clear, so the wheel's rim is drawn by the 7-unit outline alone.
                var ring = UiPalette.Panel(badge.Transform, "Ring", Color.Clear, 30f, centre, Vector2.Zero, new Vector2(60f, 60f));
                var line = ring.AddComponent<UiOutline>();
                line.Color = Color.White;
                line.Width = 7f;
                UiPalette.Panel(badge.Transform, "Spoke", Color.White, 3f, centre, Vector2.Zero, new Vector2(62f, 7f));
                UiPalette.Panel(badge.Transform, "Hub", Color.White, 10f, centre, Vector2.Zero, new Vector2(20f, 20f));
                break;
        }
    }

    /// <summary>The player's car seen from the side, drawn from shapes; it hops at every purchase.</summary>
    private static UiAnimator Car(Transform parent, Vector2 position)
    {
        var car = UiFactory.CreateRect(parent, "Car");
        // The pivot at the bottom centre keeps the car's base in place during the pop: it grows
        // upwards and to both sides, from 150 to 168 units high at the peak of 1.12.
        car.Place(new Vector2(0.5f, 0.5f), position, new Vector2(340f, 150f), new Vector2(0.5f, 0f));
        var body = UiPalette.Panel(car.Transform, "Body", UiPalette.ORANGE, 30f, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(340f, 70f));
        body.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var cabin = UiPalette.Panel(car.Transform, "Cabin", Color.FromBytes(220, 100, 40), 26f, new Vector2(0.5f, 0f), new Vector2(-10f, 84f), new Vector2(190f, 60f));
        cabin.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var glass = Color.FromBytes(170, 214, 240);
        // The windows cover 10 to 80 units either side of the cabin's centre, leaving a 20-unit
        // post between them and 15 at each end.
        UiPalette.Panel(cabin.Transform, "Front", glass, 10f, new Vector2(0.5f, 0.5f), new Vector2(45f, -4f), new Vector2(70f, 34f));
        UiPalette.Panel(cabin.Transform, "Rear", glass, 10f, new Vector2(0.5f, 0.5f), new Vector2(-45f, -4f), new Vector2(70f, 34f));
        UiPalette.Panel(car.Transform, "Stripe", Color.White, 4f, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(300f, 10f));
        foreach (float x in new[] { -100f, 100f })
        {
            // The wheels hang on the car, not on the body, so they are placed from the same bottom
            // edge the pop holds still.
            var wheel = UiPalette.Panel(car.Transform, "Wheel", Color.FromBytes(20, 22, 28), 32f, new Vector2(0.5f, 0f), new Vector2(x, 0f), new Vector2(64f, 64f));
            UiPalette.Panel(wheel.Transform, "Hub", UiPalette.MUTED, 12f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 24f));
        }

        var animator = car.AddComponent<UiAnimator>();
        animator.UseUnscaledTime = true;
        animator.BindTrigger(UpgradeButton.PURCHASE_EFFECT, Pop(car.Transform, 1.12f, 0.35f));
        return animator;
    }

    /// <summary>A quick grow and settle of an object's scale about its pivot.</summary>
    private static UiClip Pop(Transform target, float peak, float seconds) => new(seconds, t =>
    {
        // Half a sine wave: the scale is 1 at t = 0 and t = 1 and reaches the peak at t = 0.5.
        // With a peak of 1.12, t = 1/6 gives 1 + 0.12 * 0.5 = 1.06.
        float s = 1f + (peak - 1f) * MathF.Sin(MathF.PI * t);
        // Sets the scale outright instead of multiplying it, so a target must rest at scale 1 or
        // it would jump when the clip starts.
        target.LocalScale = new Vector3(s, s, 1f);
    });
}
