/*
 * Builds two sets of tutorial objects and hands them to the components that run them. For the
 * race, Hint draws a hand, words and device glyphs, gathers the parts that fade into lists, and
 * passes those to a fade component driven by a separate marker object. For the menu, BuildPictures
 * makes a card of three pages through Picture, which calls a Draw method for each page's art. Part
 * places the rounded shapes in both sets. The hint root, the markers, the overlay and its pages
 * start switched off, so nothing shows until they are switched on.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The tutorial's authored parts: the two drift hints over the drift button, the time curves, the instruction pictures.</summary>
internal static class TutorialContent
{
    /// <summary>
    /// Shared by the hint's hand and the fingers in the instruction pictures, so a change here
    /// recolours both.
    /// </summary>
    private static readonly Color s_skin = Color.FromBytes(255, 222, 190);
    private static readonly Color s_skinShade = Color.FromBytes(214, 160, 124);

    /// <summary>Seconds each instruction picture stays.</summary>
    public const float IMAGE_SECONDS = 4f;

    /// <summary>The slow-down eases out of the motion and lands softly on the standstill.</summary>
    public static Curve SlowDownCurve() => Curve.EaseInOut();

    /// <summary>The speed-up leaves the standstill at once and settles: the player's press answers without delay.</summary>
    public static Curve SpeedUpCurve() => new(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>
    /// The hints over the race HUD, around the drift button (its centre given in the HUD's bottom-right corner
    /// coordinates): a hand pressing it with "TAP AND HOLD", a hand lifting off it with "LIFT YOUR FINGER".
    /// </summary>
    internal static SceneObject BuildHints(Transform hud, Vector2 buttonCentre, GameControls controls, out SceneObject tapAndHold, out SceneObject liftFinger)
    {
        var root = UiFactory.CreateRect(hud, "TutorialHints");
        root.Stretch();
        // Both out objects are the empty markers that Hint returns, not the drawings. Switching a
        // marker on or off is the request to show or hide; the drawing follows through the fader.
        tapAndHold = Hint(root.Transform, "TapAndHold", InputWords.TOUCH_HOLD, "Hold DRIFT through the turn", buttonCentre, controls, lifted: false);
        liftFinger = Hint(root.Transform, "LiftFinger", InputWords.TOUCH_RELEASE, "Let go on the straight", buttonCentre, controls, lifted: true);
        // Both hints hang under this root, so a marker switched on has no visible effect until the
        // root is on as well.
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>Real seconds of a hint's fade in, and of its fade out once the player has done what it asked.</summary>
    public const float HINT_FADE_IN_SECONDS = 0.3f;

    public const float HINT_FADE_OUT_SECONDS = 0.2f;

    // The tutorial shows and hides the returned object; the look beside it fades after it.
    private static SceneObject Hint(Transform parent, string name, string title, string line, Vector2 buttonCentre, GameControls controls, bool lifted)
    {
        // Three rects per hint: the holder carries the fader, the marker is what the tutorial
        // toggles, and the look holds the drawing. Marker and look are siblings, so switching the
        // marker off does not cut the look off before its fade out has played.
        var holder = UiFactory.CreateRect(parent, name + "Hint");
        holder.Stretch();
        var shown = UiFactory.CreateRect(holder.Transform, name);
        shown.SceneObject.SetActive(false);

        var hint = UiFactory.CreateRect(holder.Transform, name + "Look");
        hint.Stretch();
        var bottomRight = new Vector2(1f, 0f);
        var titleLabel = UiPalette.Text(hint.Transform, "Title", title, UiType.TITLE, UiPalette.GOLD, new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(1200f, 100f), bold: true);
        var titleOutline = titleLabel.AddComponent<UiOutline>();
        titleOutline.Color = UiPalette.OUTLINE;
        titleOutline.Width = 4f;
        var lineLabel = UiPalette.Text(hint.Transform, "Line", line, UiType.BODY, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, -228f), new Vector2(1200f, 60f), bold: true);
        var lineOutline = lineLabel.AddComponent<UiOutline>();
        lineOutline.Color = UiPalette.OUTLINE;

        var hand = UiFactory.CreateRect(hint.Transform, "Hand");
        // These lists are the fade's inventory. A part added to the look but to none of them, nor
        // placed under a listed group, would stay at full strength while the rest fades.
        var images = new List<UiImage>();
        var groups = new List<UiGroup>();
        // The fingertip rests on the button, or hovers above it with an arrow pointing away.
        float lift = lifted ? 120f : 0f;
        // The pivot sits 35 % across the hand's bottom edge, 70 of its 200 units, and the hand's
        // parts anchor to that same point. It is the fingertip, so it lands exactly on
        // buttonCentre, or 120 units above it when lifted.
        hand.Place(bottomRight, buttonCentre + new Vector2(0f, lift), new Vector2(200f, 280f), new Vector2(0.35f, 0f));
        // The ripple joins groups instead of images: its disc and rim have different alphas and
        // fade together, and the loop below must not give it a skin-coloured edge.
        if (!lifted) groups.Add(Ring(hand.Transform, new Vector2(0.35f, 0f), 130f));
        images.Add(Part(hand.Transform, "Finger", new Vector2(0.35f, 0f), new Vector2(0f, 0f), new Vector2(52f, 150f), 26f, s_skin, new Vector2(0.5f, 0f)));
        images.Add(Part(hand.Transform, "Nail", new Vector2(0.35f, 0f), new Vector2(0f, 10f), new Vector2(30f, 30f), 12f, Color.FromBytes(255, 238, 226), new Vector2(0.5f, 0f)));
        // Offsets are measured from the fingertip. The palm's pivot is 20 % across its 150 units,
        // so it spans x -50 to 100 and starts at y 120, overlapping the top 30 units of the
        // 150-unit finger so no gap shows.
        images.Add(Part(hand.Transform, "Palm", new Vector2(0.35f, 0f), new Vector2(-20f, 120f), new Vector2(150f, 140f), 50f, s_skin, new Vector2(0.2f, 0f)));
        images.Add(Part(hand.Transform, "Thumb", new Vector2(0.35f, 0f), new Vector2(-34f, 150f), new Vector2(48f, 92f), 24f, s_skin, new Vector2(1f, 0f)));
        images.Add(Part(hand.Transform, "Knuckles", new Vector2(0.35f, 0f), new Vector2(10f, 226f), new Vector2(110f, 10f), 5f, s_skinShade, new Vector2(0.2f, 0f)));
        var outlines = new List<UiOutline> { titleOutline, lineOutline };
        // Has to run before Glyphs, which appends the key cap and pad button to the same list with
        // outlines of their own. Run later, it would give those two a second, skin-coloured
        // outline.
        foreach (var image in images)
        {
            var edge = image.AddComponent<UiOutline>();
            edge.Color = s_skinShade;
            edge.Width = 3f;
            outlines.Add(edge);
        }

        var texts = new List<UiLabel> { titleLabel, lineLabel };
        if (lifted)
        {
            var arrow = UiPalette.Text(hand.Transform, "Arrow", "\u2191", UiType.TITLE, Color.White, new Vector2(0.35f, 0f), new Vector2(110f, 40f), new Vector2(80f, 100f), bold: true);
            var arrowOutline = arrow.AddComponent<UiOutline>();
            arrowOutline.Color = UiPalette.OUTLINE;
            texts.Add(arrow);
            outlines.Add(arrowOutline);
        }

        // Glyphs also appends to the three lists passed in, so it must come before the ToArray
        // calls below. Those take snapshots, and a part added afterwards would not fade.
        var glyphs = Glyphs(hint.Transform, lifted, images, texts, outlines);
        // Gets the touch wording's labels along with the hand, key cap and pad, the pieces that
        // differ between input devices; m_release tells it which of the two hints it serves.
        hint.SceneObject.AttachComponent(new DeviceHint
        {
            m_controls = controls, m_title = titleLabel, m_line = lineLabel, m_release = lifted, m_hand = hand.SceneObject,
            m_keyCap = glyphs.KeyCap, m_keyCapLabel = glyphs.KeyLabel, m_pad = glyphs.Pad, m_padLabel = glyphs.PadLabel,
        });

        var look = hint.SceneObject.AttachComponent(new DriftHandFade
        {
            m_images = images.ToArray(), m_texts = texts.ToArray(), m_outlines = outlines.ToArray(), m_groups = groups.ToArray(),
        });
        // Sits on the holder, which stays on while the marker goes off, so it can still play the
        // fade out. The animator is added while the initializer is evaluated, before the fader
        // itself is attached.
        holder.SceneObject.AttachComponent(new DriftHintFader
        {
            m_hint = shown.SceneObject,
            m_look = look,
            m_animator = holder.AddComponent<UiAnimator>(),
            m_fadeInSeconds = HINT_FADE_IN_SECONDS,
            m_fadeOutSeconds = HINT_FADE_OUT_SECONDS,
            m_curve = Curve.EaseInOut(),
        });
        return shown.SceneObject;
    }

    /// <summary>
    /// Carries the key cap and pad button, with their labels, from Glyphs to the DeviceHint that
    /// Hint attaches.
    /// </summary>
    private sealed record HintGlyphs(SceneObject KeyCap, UiLabel KeyLabel, SceneObject Pad, UiLabel PadLabel);

    /// <summary>
    /// The pictures of the keyboard's and the pad's players, under the hint's lines: a key cap, the pad's round face
    /// button; dimmed for the hint that asks to let go.
    /// </summary>
    private static HintGlyphs Glyphs(Transform hint, bool lifted, List<UiImage> images, List<UiLabel> texts, List<UiOutline> outlines)
    {
        var centre = new Vector2(0.5f, 0.5f);
        // The cap and the pad button share this spot and both are left active here, so they
        // overlap until one of them is hidden.
        var at = new Vector2(0f, -330f);
        // Tints the key cap alone; the pad button keeps its green in both hints.
        var face = lifted ? Color.FromBytes(210, 214, 224) : Color.White;

        var cap = Part(hint, "KeyCap", centre, at, new Vector2(260f, 110f), 18f, face, centre);
        var capShade = cap.AddComponent<UiOutline>();
        capShade.Color = UiPalette.OUTLINE;
        capShade.Width = 6f;
        var capLabel = UiPalette.Text(cap.Transform, "Key", "SPACE", UiType.HEADING, UiPalette.PANEL, centre, Vector2.Zero, new Vector2(240f, 90f), bold: true);
        // The label has 240 units inside the 260-unit cap, so a key name longer than "SPACE"
        // shrinks instead of running over the edge.
        capLabel.ShrinkToFit = true;

        var pad = Part(hint, "PadButton", centre, at, new Vector2(120f, 120f), 60f, Color.FromBytes(76, 175, 80), centre);
        var padRim = pad.AddComponent<UiOutline>();
        padRim.Color = UiPalette.OUTLINE;
        padRim.Width = 6f;
        var padLabel = UiPalette.Text(pad.Transform, "Button", "A", UiType.HEADING, Color.White, centre, Vector2.Zero, new Vector2(110f, 90f), bold: true);
        padLabel.ShrinkToFit = true;

        images.AddRange([cap, pad]);
        texts.AddRange([capLabel, padLabel]);
        outlines.AddRange([capShade, padRim]);
        return new HintGlyphs(cap.SceneObject, capLabel, pad.SceneObject, padLabel);
    }

    private static UiImage Part(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float radius, Color color, Vector2 pivot)
    {
        // The anchor is a fraction of the parent and the pivot a fraction of the part itself;
        // position is the offset between them. Touches pass through because hint parts lie over
        // the drift button, which the player must still be able to press.
        var image = UiFactory.CreateImage(parent, name, color, radius);
        image.CatchesTouches = false;
        image.Rect.Place(anchor, position, size, pivot);
        return image;
    }

    // The press's ripple: a clear disc with a bright rim around the fingertip; it fades through its group.
    private static UiGroup Ring(Transform parent, Vector2 anchor, float size)
    {
        // A radius of half the size turns the square into a circle: 130 units across gives 65.
        var ring = Part(parent, "Ripple", anchor, Vector2.Zero, new Vector2(size, size), size * 0.5f, Color.White.WithAlpha(0.18f), new Vector2(0.5f, 0.5f));
        var rim = ring.AddComponent<UiOutline>();
        rim.Color = Color.White.WithAlpha(0.9f);
        rim.Width = 5f;
        var group = ring.AddComponent<UiGroup>();
        // The ripple lies right over the drift button, so its group must let the press through
        // just as its image does.
        group.BlocksPointer = false;
        return group;
    }

    /// <summary>The instruction pictures on the overlay, opened by the menu's how-to-play button; "Next" skips ahead.</summary>
    internal static TutorialUI BuildPictures(Transform overlay, UserInterface userInterface, GameControls controls, out UiButton skip, out UiButton close)
    {
        var shade = UiFactory.CreateImage(overlay, "HowToPlay", Color.FromBytes(6, 10, 20, 200));
        shade.Rect.Stretch();
        var card = UiPalette.Panel(shade.Transform, "Card", UiPalette.PANEL, 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 760f));
        var pictures = new[]
        {
            Picture(card.Transform, "HoldToDrift", "HOLD TO DRIFT", "Before a turn, press and hold DRIFT.\nThe car slides round the corner.", DrawCorner, controls, HoldWords),
            Picture(card.Transform, "LetGo", "LET GO ON THE STRAIGHT", "Lift your finger once the road runs straight again.", DrawStraight, controls, LetGoWords),
            Picture(card.Transform, "Upgrades", "COINS BUY UPGRADES", "Distance, drifts and places earn coins.\nSpend them on engine, tires and steering.", DrawCoins),
        };
        // The way out of the pictures before they end, for the pointer and for the back action.
        close = UiPalette.Button(card.Transform, "Close", "x", UiPalette.PANEL_LIGHT, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(80f, 80f), UiType.BODY);
        close.IsCancel = true;
        var closed = shade.SceneObject;
        // Closing only switches off the shade, and with it the card and the TutorialUI attached to
        // the same object.
        close.OnClick.AddListener(() => closed.SetActive(false));
        skip = UiPalette.Button(card.Transform, "Next", "Next \u2192", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(320f, 108f));
        var ui = new TutorialUI { m_userinterface = userInterface, m_tutorialImages = pictures, m_imageDuration = IMAGE_SECONDS };
        shade.SceneObject.AttachComponent(ui);
        skip.OnClick.AddListener(ui.SkipTutorial);
        // The pages are off too, so switching the shade on by itself shows the card with its
        // buttons but no picture; TutorialUI holds the pages in the order of the array above.
        shade.SceneObject.SetActive(false);
        return ui;
    }

    // How to play in the words of the device in hand; the touch screen's are the pictures' own.
    private static string HoldWords(Tarvolen.Engine.Input.InputDevice device, string? name) => name == null
        ? "Before a turn, press and hold DRIFT.\nThe car slides round the corner."
        : "Before a turn, press and hold " + name + (device == Tarvolen.Engine.Input.InputDevice.Mouse ? " on DRIFT" : "") + ".\nThe car slides round the corner.";

    /// <summary>
    /// A null name selects the touch wording; the name "SPACE" gives "Let go of SPACE once the road
    /// runs straight again." The device does not alter this sentence, but the parameter is needed
    /// to match the delegate Picture takes.
    /// </summary>
    private static string LetGoWords(Tarvolen.Engine.Input.InputDevice device, string? name) => name == null
        ? "Lift your finger once the road runs straight again."
        : "Let go of " + name + " once the road runs straight again.";

    /// <summary>
    /// Makes one page, switched off. The draw callback runs once, during the build, and its
    /// coordinates refer to the 520 by 300 art area.
    /// </summary>
    private static SceneObject Picture(Transform card, string name, string title, string text, Action<Transform> draw, GameControls? controls = null,
        Func<Tarvolen.Engine.Input.InputDevice, string?, string>? words = null)
    {
        var page = UiFactory.CreateRect(card, name);
        page.Stretch();
        var titleLabel = UiPalette.Text(page.Transform, "Title", title, UiType.TITLE, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1000f, 90f), bold: true);
        titleLabel.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var art = UiFactory.CreateRect(page.Transform, "Art");
        art.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(520f, 300f), new Vector2(0.5f, 0.5f));
        draw(art.Transform);
        var body = UiFactory.CreateLabel(page.Transform, "Text", text, UiType.BODY, Color.White);
        body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1000f, 120f));
        // Needs both arguments. The coins page passes neither, so its text stays fixed whatever
        // the device.
        if (controls != null && words != null) body.SceneObject.AttachComponent(new DeviceText { m_controls = controls, m_label = body, m_words = words });
        page.SceneObject.SetActive(false);
        return page.SceneObject;
    }

    private static readonly Color s_road = Color.FromBytes(70, 78, 92);
    private static readonly Color s_grass = Color.FromBytes(60, 140, 80);

    private static void DrawCorner(Transform art)
    {
        Part(art, "Grass", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 300f), 20f, s_grass, new Vector2(0.5f, 0.5f));
        // The two road pieces overlap in a square, x 40 to 130 and y 170 to 260, which forms the
        // corner. Their outer edges both end at y 260, so changing one piece's size or place means
        // changing the other.
        Part(art, "RoadIn", new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(90f, 220f), 8f, s_road, Vector2.Zero);
        Part(art, "RoadOut", new Vector2(0f, 0f), new Vector2(40f, 170f), new Vector2(440f, 90f), 8f, s_road, Vector2.Zero);
        Part(art, "Car", new Vector2(0f, 0f), new Vector2(110f, 200f), new Vector2(70f, 40f), 10f, UiPalette.ORANGE, new Vector2(0.5f, 0.5f));
        // The skid mark ends at y 180, exactly where the car's lower edge begins, so it seems to
        // trail from the car.
        Part(art, "Drift", new Vector2(0f, 0f), new Vector2(85f, 150f), new Vector2(14f, 60f), 7f, Color.White.WithAlpha(0.5f), new Vector2(0.5f, 0.5f));
        Part(art, "Button", new Vector2(1f, 0f), new Vector2(-80f, 60f), new Vector2(110f, 110f), 55f, Color.White.WithAlpha(0.35f), new Vector2(0.5f, 0.5f));
        // The pivot at the finger's bottom puts its tip on the button's centre, which reads as
        // pressing.
        Part(art, "Finger", new Vector2(1f, 0f), new Vector2(-80f, 60f), new Vector2(36f, 100f), 18f, s_skin, new Vector2(0.5f, 0f));
    }

    private static void DrawStraight(Transform art)
    {
        Part(art, "Grass", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 300f), 20f, s_grass, new Vector2(0.5f, 0.5f));
        Part(art, "Road", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(480f, 100f), 8f, s_road, new Vector2(0f, 0.5f));
        Part(art, "Car", new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(80f, 44f), 10f, UiPalette.ORANGE, new Vector2(0.5f, 0.5f));
        // Lower than in the corner picture: its top is at 30 + 55 = 85, which keeps it clear of
        // the road's lower edge at 100.
        Part(art, "Button", new Vector2(1f, 0f), new Vector2(-80f, 30f), new Vector2(110f, 110f), 55f, Color.White.WithAlpha(0.35f), new Vector2(0.5f, 0.5f));
        // The tip is at y 130, 45 units above the button's top edge at 85, so the finger reads as
        // lifted.
        Part(art, "Finger", new Vector2(1f, 0f), new Vector2(-80f, 130f), new Vector2(36f, 100f), 18f, s_skin, new Vector2(0.5f, 0f));
        UiPalette.Text(art, "Arrow", "\u2191", UiType.TITLE, Color.White, new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(60f, 90f), bold: true);
    }

    private static void DrawCoins(Transform art)
    {
        for (int i = 0; i < 3; i++)
        {
            // Each coin is 80 right and 30 up from the last: (-150, -20), (-70, 10), (10, 40).
            // That is about 85 units apart for 90-unit coins, so neighbours overlap slightly and
            // the darker rim keeps them distinct.
            var coin = Part(art, "Coin" + i, new Vector2(0.5f, 0.5f), new Vector2(-150f + i * 80f, -20f + i * 30f), new Vector2(90f, 90f), 45f, UiPalette.GOLD, new Vector2(0.5f, 0.5f));
            var rim = coin.AddComponent<UiOutline>();
            rim.Color = Color.FromBytes(200, 130, 20);
            rim.Width = 5f;
        }

        UiPalette.Text(art, "Arrow", "\u2191", 150f, UiPalette.TEAL, new Vector2(0.5f, 0.5f), new Vector2(160f, 0f), new Vector2(140f, 200f), bold: true);
    }
}
