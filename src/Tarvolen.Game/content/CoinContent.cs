using Tarvolen.Engine;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

using TARVOLEN.Content;

namespace TARVOLEN.Content;

/// <summary>The authored coin tracker: transfer timings and coins per flying sprite.</summary>
public static class CoinContent
{
    /// <summary>A race's 100-500 coins take 0.75-2.5 s to count in, so the end screen never drags.</summary>
    public const float TRANSFER_MIN_TIME = 0.75f;
    public const float TRANSFER_MAX_TIME = 2.5f;
    public const int COINS_FOR_MIN_TIME = 20;
    public const int COINS_FOR_MAX_TIME = 500;

    /// <summary>One sprite per five coins: a stream, not a swarm, even for the largest transfers.</summary>
    public const int COINS_PER_COIN_EFFECT = 5;

    /// <summary>Two pitches of ping, so a long run of landing coins does not sound like one sample on repeat.</summary>
    public static readonly string[] COIN_CLIPS = [GameSounds.COIN_PING, GameSounds.COIN_PING_HIGH];

    /// <summary>Quieter than the engine note it plays over, loud enough to count along with.</summary>
    public const float COIN_SOUND_VOLUME = 0.55f;

    /// <summary>Adds the coin tracker to an object of the main scene; headless races may leave out its counter.</summary>
    public static CoinTracker AddCoinTracker(SceneObject obj) => obj.AttachComponent(new CoinTracker
    {
        m_transferMinTime = TRANSFER_MIN_TIME,
        m_transferMaxTime = TRANSFER_MAX_TIME,
        m_coinsForMinTime = COINS_FOR_MIN_TIME,
        m_coinsForMaxTime = COINS_FOR_MAX_TIME,
        m_coinsPerCoinEffect = COINS_PER_COIN_EFFECT,
    });

    /// <summary>
    /// The counter of <paramref name="tracker"/> on screen. With a coin sound source it rings one of
    /// <see cref="COIN_CLIPS"/> on it at every bounce.
    /// </summary>
    public static CoinCounter AddCoinCounter(SceneObject obj, CoinTracker tracker, CoinsGainedVisuals? gainDisplay, UiLabel? counterText,
        CoinCounterBounce? bounce = null, AudioSource? coinSound = null)
    {
        var clips = new List<AudioClip>();
        if (coinSound != null)
        {
            coinSound.Volume = COIN_SOUND_VOLUME;
            foreach (var name in COIN_CLIPS)
            {
                if (GameSounds.Clip(GameEngine.Current.Audio, name) is { } clip) clips.Add(clip);
            }
        }

        return obj.AttachComponent(new CoinCounter
        {
            m_coinTracker = tracker,
            m_coinText = counterText,
            m_coinBounce = bounce,
            m_coinSound = coinSound,
            m_clips = clips.ToArray(),
            m_driftCoinsGain = gainDisplay,
        });
    }
}
