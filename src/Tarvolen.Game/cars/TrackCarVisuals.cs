using System.Collections;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>
/// The car's looks. For now only the blink after a reset; the body angle, trails, smoke, sound, paint and highlight
/// join it with the car object.
/// </summary>
public sealed class TrackCarVisuals : Component
{
    public const float FLICKER_DURATION = 2f;
    public const float FLICKER_INTERVAL = 0.1f;

    private TrackCarMovement? m_carMovement;
    private SceneObject? m_model;
    private Routine? m_flickerRoutine;

    public TrackCarMovement? CarMovement
    {
        get => m_carMovement;
        set => m_carMovement = value;
    }

    /// <summary>The car model: what blinks and what name tags follow.</summary>
    public SceneObject? Model
    {
        get => m_model;
        set => m_model = value;
    }

    protected override void Awake()
    {
        m_carMovement ??= GetComponent<TrackCarMovement>();
    }

    /// <summary>Blinks the model for two seconds after a reset.</summary>
    public void InvincibilityFlicker()
    {
        StopRoutine(m_flickerRoutine);
        m_model?.SetActive(true);
        m_flickerRoutine = StartRoutine(Blink(FLICKER_DURATION, FLICKER_INTERVAL));
    }

    private IEnumerator Blink(float duration, float interval)
    {
        float start = Time.GameTime;
        while (Time.GameTime - start < duration)
        {
            m_model?.SetActive(!m_model.ActiveSelf);
            yield return new WaitForSeconds(interval);
        }

        m_model?.SetActive(true);
    }
}
