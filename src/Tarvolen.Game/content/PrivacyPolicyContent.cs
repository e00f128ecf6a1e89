/*
 * Builds the privacy-policy panel and connects its buttons to a PrivacyPolicy component. Build
 * lays out a shade, a card with the text, a hidden address line and one button group per plan,
 * then gives the component the objects it works on and returns it. Both groups are created
 * whatever the plan; the chosen plan is only passed on in m_plan. The click listeners come last
 * because they are bound to that component's methods.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The privacy-policy panel over everything, with both plans' buttons.</summary>
internal static class PrivacyPolicyContent
{
    /// <summary>
    /// This game keeps its progress, settings and event log in its own data folder on this computer and sends nothing
    /// anywhere, so the policy is there on request (the first plan) and no start waits for an acceptance.
    /// </summary>
    public const PrivacyPolicyPlan PLAN = PrivacyPolicyPlan.PlanA;

    /// <summary>
    /// Shown to the player as a statement of fact, so it must change along with what the game
    /// stores or sends. It goes into a fixed 1060 by 400 box, which limits its length.
    /// </summary>
    public const string TEXT =
        "Tarvolen Drift keeps your progress, settings and a log of game events in its data folder on this computer. " +
        "Nothing is sent anywhere: there are no accounts, no advertising and no tracking.\n\n" +
        "You can delete the data folder at any time; the game then starts afresh on the tutorial.\n\n" +
        "The full policy of the studio is on its web page.";

    /// <summary>
    /// Plan and link come from the caller; PLAN is not read here.
    /// </summary>
    internal static PrivacyPolicy Build(Transform overlay, PrivacyPolicyPlan plan, string link)
    {
        // The component sits on this empty holder and gets the shade below it as
        // m_privacyPolicyText, so the visible panel can be turned off while the component's own
        // object stays active.
        var holder = UiFactory.CreateRect(overlay, "PrivacyPolicy");
        holder.Stretch();
        var shade = UiFactory.CreateImage(holder.Transform, "Panel", Color.FromBytes(6, 10, 20, 190));
        shade.Rect.Stretch();
        var card = UiPalette.Panel(shade.Transform, "Card", UiPalette.PANEL, 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 760f));
        var title = UiPalette.Text(card.Transform, "Title", "PRIVACY POLICY", UiType.TITLE, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1000f, 90f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var body = UiFactory.CreateLabel(card.Transform, "Text", TEXT, UiType.SMALL, UiPalette.MUTED, TextAlign.TopLeft);
        body.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(1060f, 400f));

        // Starts empty and inactive, and is handed over as m_addressText; shrinking lets a long
        // address fit the 1100-unit line.
        var address = UiPalette.Text(card.Transform, "Address", "", UiType.SMALL, UiPalette.GOLD, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1100f, 50f));
        address.ShrinkToFit = true;
        address.SceneObject.SetActive(false);

        var bottom = new Vector2(0.5f, 0f);
        var size = new Vector2(340f, 108f);
        var planA = UiFactory.CreateRect(card.Transform, "PlanA");
        planA.Stretch();
        var pageA = UiPalette.Button(planA.Transform, "WebPage", "Full policy", UiPalette.PANEL_LIGHT, bottom, new Vector2(-190f, 44f), size);
        var close = UiPalette.Button(planA.Transform, "Close", "Close", UiPalette.ORANGE, bottom, new Vector2(190f, 44f), size);

        // Both groups stretch over the same card and their buttons overlap: Close spans 20 to 360
        // across, Accept 210 to 550. Only one group should be visible at a time.
        var planB = UiFactory.CreateRect(card.Transform, "PlanB");
        planB.Stretch();
        var decline = UiPalette.Button(planB.Transform, "Decline", "Decline", UiPalette.PANEL_LIGHT, bottom, new Vector2(-380f, 44f), size);
        var pageB = UiPalette.Button(planB.Transform, "WebPage", "Full policy", UiPalette.PANEL_LIGHT, bottom, new Vector2(0f, 44f), size);
        var accept = UiPalette.Button(planB.Transform, "Accept", "Accept", UiPalette.ORANGE, bottom, new Vector2(380f, 44f), size);

        var policy = holder.SceneObject.AttachComponent(new PrivacyPolicy
        {
            m_privacyPolicyText = shade.SceneObject,
            m_planAButtons = planA.SceneObject,
            m_planBButtons = planB.SceneObject,
            m_plan = plan,
            m_ppLink = link,
            m_closeButton = close,
            m_addressText = address,
        });
        pageA.FocusPriority = 1;
        pageB.FocusPriority = 1;
        pageA.OnClick.AddListener(policy.OpenWebPage);
        pageB.OnClick.AddListener(policy.OpenWebPage);
        close.OnClick.AddListener(policy.Close);
        // Accept runs the same Close as the first plan's button; only Decline takes a path of its
        // own.
        accept.OnClick.AddListener(policy.Close);
        decline.OnClick.AddListener(policy.Decline);
        return policy;
    }
}
