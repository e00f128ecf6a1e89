using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>
/// Measures how far the player's car drives in a race, shows it as a whole number, pays distance coins and reports
/// every whole unit driven. Runs on its object's own update, not the race loop.
/// </summary>
public sealed class DistanceTracker : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    private float m_distanceToCoin = 1f;
    private bool m_initialized;
    private SceneObject? m_car;
    private Vector3 m_carPrevPos;
    private Vector3 m_carCurrentPos;
    private float m_distanceTravelled;
    private float m_distanceSinceLastCoin;
    private float m_distanceSinceLastUpdate;
    private int m_shownDistance = -1;

    /// <summary>Raised with 1 for each whole unit driven, at most once per frame.</summary>
    public event Action<int>? DistanceUpdate;

    /// <summary>Raised with the shown number when it changes; a label follows it through a <c>WatchedText</c>.</summary>
    public event Action<int>? DistanceShownChanged;

    public float Distance => m_distanceTravelled;

    /// <summary>Coins of one distance payment.</summary>
    public float CoinsPerUnit => 5f;

    /// <summary>World units of driving per distance payment; authored, above 0.</summary>
    public float DistanceToCoin
    {
        get => m_distanceToCoin;
        set => m_distanceToCoin = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The distance per coin must be above 0.");
    }

    /// <summary>The distance as shown: rounded up to a whole number.</summary>
    public string DistanceText => System.Math.Max(0, m_shownDistance).ToString(CultureInfo.InvariantCulture);

    public bool IsTracking => m_initialized;

    /// <summary>Starts tracking <paramref name="car"/> from where it stands.</summary>
    public void Initialize(SceneObject car)
    {
        m_car = car;
        m_carCurrentPos = car.Transform.Position;
        m_carPrevPos = m_carCurrentPos;
        m_distanceTravelled = 0f;
        m_distanceSinceLastCoin = 0f;
        m_distanceSinceLastUpdate = 0f;
        RefreshText();
        m_initialized = true;
    }

    public void StopTracking() => m_initialized = false;

    protected override void Update()
    {
        if (!m_initialized || m_car == null || m_car.IsDestroyed) return;

        m_carPrevPos = m_carCurrentPos;
        m_carCurrentPos = m_car.Transform.Position;
        float d = Vector3.Distance(m_carPrevPos, m_carCurrentPos);
        m_distanceTravelled += d;

        // One payment and one report per frame at most; the rest carries over to the next frames.
        m_distanceSinceLastCoin += d;
        if (m_distanceSinceLastCoin >= m_distanceToCoin)
        {
            m_distanceSinceLastCoin -= m_distanceToCoin;
            CoinTracker.Instance?.AddCoinsFromDistance(MathUtil.RoundToInt(CoinsPerUnit));
        }

        m_distanceSinceLastUpdate += d;
        if (m_distanceSinceLastUpdate >= 1f)
        {
            m_distanceSinceLastUpdate -= 1f;
            DistanceUpdate?.Invoke(1);
        }

        RefreshText();
    }

    private void RefreshText()
    {
        int shown = MathUtil.CeilToInt(m_distanceTravelled);
        if (shown == m_shownDistance) return;
        m_shownDistance = shown;
        DistanceShownChanged?.Invoke(shown);
    }
}
