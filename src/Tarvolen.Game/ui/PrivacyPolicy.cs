using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.Progress;

namespace TARVOLEN.UI;

/// <summary>How the privacy policy meets the player: on request only, or at every start until accepted once.</summary>
public enum PrivacyPolicyPlan { PlanA = 0, PlanB = 1 }

/// <summary>
/// The privacy-policy panel with its link to the publisher's page. Under <see cref="PrivacyPolicyPlan.PlanB"/> it
/// greets the player until accepted once, and declining quits; under <see cref="PrivacyPolicyPlan.PlanA"/> it opens
/// on request and nothing is stored.
/// </summary>
public sealed class PrivacyPolicy : Component
{
    public const string READ_PREF = "HasReadPP";

    /// <summary>The setting that names the page's address; without it the studio's page is used.</summary>
    public const string LINK_VARIABLE = "TARVOLEN_PRIVACY_POLICY_URL";

    public const string DEFAULT_LINK = "https://tarvolen.games/privacy";

    internal SceneObject m_privacyPolicyText = null!;
    internal SceneObject? m_planAButtons;
    internal SceneObject? m_planBButtons;
    internal PrivacyPolicyPlan m_plan = PrivacyPolicyPlan.PlanA;
    internal string m_ppLink = DEFAULT_LINK;
    internal Tarvolen.Engine.UI.UiButton? m_closeButton;
    internal Tarvolen.Engine.UI.UiLabel? m_addressText;

    public bool Shown => m_privacyPolicyText.ActiveSelf;

    public string Link => m_ppLink;

    /// <summary>The page's address from the environment, or the studio's page when the setting is absent or blank.</summary>
    public static string ConfiguredLink()
    {
        string? value = Environment.GetEnvironmentVariable(LINK_VARIABLE);
        return string.IsNullOrWhiteSpace(value) ? DEFAULT_LINK : value.Trim();
    }

    protected override void Awake()
    {
        bool planB = m_plan == PrivacyPolicyPlan.PlanB;
        m_planAButtons?.SetActive(!planB);
        m_planBButtons?.SetActive(planB);
        if (planB && ProgressStore.Get(ProgressStore.PrivacyPolicyRead) == 0) Open();
        else m_privacyPolicyText.SetActive(false);
    }

    public void Open()
    {
        m_addressText?.SceneObject.SetActive(false);
        m_privacyPolicyText.SetActive(true);
    }

    /// <summary>The page's address shown on the panel, when no browser would open it.</summary>
    public bool AddressShown => m_addressText is { SceneObject.ActiveSelf: true };

    public void Close()
    {
        m_privacyPolicyText.SetActive(false);
        if (m_plan == PrivacyPolicyPlan.PlanB) ProgressStore.Set(ProgressStore.PrivacyPolicyRead, true);
    }

    /// <summary>Quits the program; the host saves everything on its way out.</summary>
    public void Decline()
    {
        Log.Info("Privacy policy declined; quitting.");
        Platform.Application.Quit();
    }

    /// <summary>Opens the page in the browser; an address that is not an absolute http(s) one is refused and logged.</summary>
    public void OpenWebPage()
    {
        if (Platform.Application.OpenUrl(m_ppLink)) return;
        Log.Warning("The privacy policy page could not be opened.");
        // The player can still type it into a browser elsewhere.
        if (m_addressText == null) return;
        m_addressText.Text = "No browser could be opened. The policy is at: " + m_ppLink;
        m_addressText.SceneObject.SetActive(true);
    }
}
