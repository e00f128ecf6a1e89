using System.Numerics;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>
/// The car's looks: the body swings into the drift and back, tyre trails, smoke and the screech follow the body's
/// angle, the engine hums for the player, the paint comes from the car's style, the start highlight fades in real time
/// and the model blinks in game time after a reset. Runs in the engine's own frame update, after the drive models.
/// </summary>
public sealed class TrackCarVisuals : Component
{
    public const float FLICKER_DURATION = 2f;
    public const float FLICKER_INTERVAL = 0.1f;

    /// <summary>Drift visuals are on while the body's forward and the heading are further apart than about 18.19°.</summary>
    public const float DRIFT_VISUALS_DOT = 0.95f;

    private TrackCarMovement? m_carMovement;
    private SceneObject? m_carVisualBody;
    private float m_driftAngle;
    private float m_angleSpeedStart;
    private float m_angleSpeedEnd;
    private TrailEmitter? m_driftTrailL;
    private TrailEmitter? m_driftTrailR;
    private ParticleEmitter? m_driftSmoke;
    private int m_driftSmokeEmissionRate;
    private AudioSource? m_driftSound;
    private AudioSource? m_engineSound;
    private SceneObject? m_model;
    private CarStyle? m_style;
    private SpriteRenderer? m_highlightSprite;
    private Material? m_materialInstance;
    private EmissionControl? m_smokeEmitter;
    private float m_targetAngle;
    private float m_currentAngle;
    private bool m_currentDriftVisualsActive;
    private bool m_previousDriftVisualsActive;
    private bool m_drawnInFront;

    private TrackCar? m_trackCar;
    private readonly List<MeshRenderer> m_rendererScratch = new();

    // The blink and the highlight step in the update rather than in routines, so a race's resets allocate nothing.
    private bool m_flickering;
    private double m_flickerStart;
    private double m_nextToggle;
    private bool m_highlighting;
    private double m_highlightStart;
    private float m_fadeIn;
    private float m_display;
    private float m_fadeOut;

    public TrackCarMovement? CarMovement
    {
        get => m_carMovement;
        set => m_carMovement = value;
    }

    /// <summary>The object yawed while drifting (a child of the car object).</summary>
    public SceneObject? CarVisualBody
    {
        get => m_carVisualBody;
        set => m_carVisualBody = value;
    }

    /// <summary>The car model: what blinks and what name tags follow.</summary>
    public SceneObject? Model
    {
        get => m_model;
        set => m_model = value;
    }

    public CarStyle? Style => m_style;

    public SpriteRenderer? HighlightSprite
    {
        get => m_highlightSprite;
        set => m_highlightSprite = value;
    }

    public TrailEmitter? DriftTrailL => m_driftTrailL;

    public TrailEmitter? DriftTrailR => m_driftTrailR;

    public ParticleEmitter? DriftSmoke => m_driftSmoke;

    public AudioSource? DriftSound => m_driftSound;

    public AudioSource? EngineSound => m_engineSound;

    /// <summary>The car's own copy of its body material, made by the first <see cref="ApplyStyle"/>.</summary>
    public Material? MaterialInstance => m_materialInstance;

    public float TargetAngle => m_targetAngle;

    public float CurrentAngle => m_currentAngle;

    public bool DriftVisualsActive => m_currentDriftVisualsActive;

    /// <summary>Only the player's car makes engine and drift sounds.</summary>
    public bool PlayAudio => !(m_trackCar?.IsBot ?? false) && !(m_carMovement?.Bot ?? false);

    /// <summary>Full body yaw (degrees) at full speed and full turn speed, and the rates toward and back from it.</summary>
    public void SetBodyAngles(float driftAngle, float angleSpeedStart, float angleSpeedEnd)
    {
        m_driftAngle = driftAngle;
        m_angleSpeedStart = angleSpeedStart;
        m_angleSpeedEnd = angleSpeedEnd;
    }

    public void SetDriftEffects(TrailEmitter? left, TrailEmitter? right, ParticleEmitter? smoke, int smokeEmissionRate)
    {
        m_driftTrailL = left;
        m_driftTrailR = right;
        m_driftSmoke = smoke;
        m_driftSmokeEmissionRate = smokeEmissionRate;
    }

    public void SetSounds(AudioSource? drift, AudioSource? engine)
    {
        m_driftSound = drift;
        m_engineSound = engine;
    }

    /// <summary>The style a car wears before any <see cref="ApplyStyle"/> (the player's authored look).</summary>
    public void SetAuthoredStyle(CarStyle? style) => m_style = style;

    protected override void Awake()
    {
        m_carMovement ??= GetComponent<TrackCarMovement>();
        m_trackCar = GetComponent<TrackCar>();
    }

    protected override void Start()
    {
        m_smokeEmitter = m_driftSmoke?.Emission;
        if (m_smokeEmitter != null) m_smokeEmitter.RateOverTime = 0f;
        if (PlayAudio) m_engineSound?.Play();
    }

    protected override void Update()
    {
        if (m_flickering) StepFlicker();
        if (m_highlighting) StepHighlight();

        var car = m_carMovement;
        // A bare car (a headless race) has no body to swing and no effects to start.
        if (car == null || !car.IsInitialized || m_carVisualBody == null) return;

        float target = 0f;
        if (car.IsDrifting) target = car.SpeedNormalized * (int)car.DriftDirection * car.TurnSpeedNormalized * m_driftAngle;
        m_targetAngle = target;

        float rate = car.IsDrifting ? m_angleSpeedStart : m_angleSpeedEnd;
        m_currentAngle = MathUtil.MoveTowardsAngle(m_currentAngle, m_targetAngle, rate * Time.DeltaTime);
        if (m_carVisualBody != null) m_carVisualBody.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_currentAngle * MathUtil.DEG_TO_RAD);

        m_previousDriftVisualsActive = m_currentDriftVisualsActive;
        m_currentDriftVisualsActive = Vector3.Dot(car.Forward, BodyForward()) < DRIFT_VISUALS_DOT;
        if (m_currentDriftVisualsActive != m_previousDriftVisualsActive)
        {
            if (m_currentDriftVisualsActive) StartDriftVisuals();
            else StopDriftVisuals();
        }

        if (PlayAudio && car.State == TrackCarMovement.DriveState.Finished && m_engineSound is { IsPlaying: true }) m_engineSound.Stop();
    }

    /// <summary>The body's forward in the world; the car's heading when there is no separate body.</summary>
    private Vector3 BodyForward() => m_carVisualBody != null ? m_carVisualBody.Transform.Forward : m_carMovement!.Forward;

    public void StartDriftVisuals()
    {
        if (m_driftTrailL != null) m_driftTrailL.Emitting = true;
        if (m_driftTrailR != null) m_driftTrailR.Emitting = true;
        if (PlayAudio) m_driftSound?.Play();
        if (m_smokeEmitter != null) m_smokeEmitter.RateOverTime = m_driftSmokeEmissionRate;
    }

    public void StopDriftVisuals()
    {
        if (m_driftTrailL != null) m_driftTrailL.Emitting = false;
        if (m_driftTrailR != null) m_driftTrailR.Emitting = false;
        if (PlayAudio) m_driftSound?.Stop();
        if (m_smokeEmitter != null) m_smokeEmitter.RateOverTime = 0f;
    }

    /// <summary>
    /// Paints the car: the first call gives the model one private copy of its body material, shared by all its
    /// renderers; every call then only swaps that copy's texture, so restyling a pooled bot touches one reference.
    /// </summary>
    public void ApplyStyle(CarStyle style)
    {
        m_style = style;
        OwnMaterial();
        if (m_materialInstance != null) m_materialInstance.MainTexture = style.Texture;
    }

    // The model's renderers given one private copy of the body material, once.
    private void OwnMaterial()
    {
        if (m_materialInstance == null && m_model != null)
        {
            m_rendererScratch.Clear();
            m_model.CollectInChildren(m_rendererScratch, includeInactive: true);
            for (int i = 0; i < m_rendererScratch.Count; i++)
            {
                if (m_materialInstance == null) m_materialInstance = m_rendererScratch[i].Material.Clone();
                m_rendererScratch[i].Material = m_materialInstance;
            }

            m_rendererScratch.Clear();
        }
    }

    /// <summary>Fades the highlight sprite in, holds it and fades it out, in real time (the countdown may run slowed).</summary>
    public void DisplayHighlightSprite(float fadeInDuration, float displayDuration, float fadeOutDuration)
    {
        if (m_highlightSprite == null) return;
        m_highlighting = true;
        m_highlightStart = Time.UnscaledTimeAsDouble;
        (m_fadeIn, m_display, m_fadeOut) = (fadeInDuration, displayDuration, fadeOutDuration);
        m_highlightSprite.SceneObject.SetActive(true);
        m_highlightSprite.Alpha = 0f;
    }

    /// <summary>Opacity of the car standing see-through after a reset instead of blinking.</summary>
    public const float STEADY_RESET_ALPHA = 0.45f;

    /// <summary>After a reset the car stands see-through for the blink's time instead of blinking (reduced motion).</summary>
    public bool SteadyReset { get; set; }

    /// <summary>The car is see-through after a reset (with <see cref="SteadyReset"/>).</summary>
    public bool SeeThrough => m_materialInstance is { Color.A: < 1f };

    /// <summary>
    /// The model is drawn over cars that drive through it (the player's car, which bots otherwise hide); renderers
    /// added to the model later are not marked.
    /// </summary>
    public bool DrawnInFront
    {
        get => m_drawnInFront;
        set
        {
            m_drawnInFront = value;
            if (m_model == null) return;
            m_rendererScratch.Clear();
            m_model.CollectInChildren(m_rendererScratch, includeInactive: true);
            for (int i = 0; i < m_rendererScratch.Count; i++) m_rendererScratch[i].DrawnInFront = value;
            m_rendererScratch.Clear();
        }
    }

    /// <summary>Blinks the model for two seconds after a reset.</summary>
    public void InvincibilityFlicker()
    {
        if (m_model == null) return;
        m_model.SetActive(true);
        m_flickering = true;
        m_flickerStart = Time.GameTimeAsDouble;
        if (SteadyReset) SetSeeThrough(true);
        else Toggle();
    }

    private void SetSeeThrough(bool on)
    {
        if (on) OwnMaterial();
        if (m_materialInstance != null) m_materialInstance.Color = m_materialInstance.Color.WithAlpha(on ? STEADY_RESET_ALPHA : 1f);
    }

    private void StepFlicker()
    {
        double now = Time.GameTimeAsDouble;
        if (SteadyReset)
        {
            if (now - m_flickerStart < FLICKER_DURATION) return;
            m_flickering = false;
            SetSeeThrough(false);
            return;
        }

        if (now < m_nextToggle) return;
        if (now - m_flickerStart < FLICKER_DURATION)
        {
            Toggle();
            return;
        }

        m_flickering = false;
        m_model?.SetActive(true);
    }

    private void Toggle()
    {
        m_model?.SetActive(!m_model.ActiveSelf);
        m_nextToggle = Time.GameTimeAsDouble + FLICKER_INTERVAL;
    }

    private void StepHighlight()
    {
        var sprite = m_highlightSprite!;
        double elapsed = Time.UnscaledTimeAsDouble - m_highlightStart;
        if (elapsed < m_fadeIn)
        {
            sprite.Alpha = MathUtil.Lerp(0f, 1f, (float)(elapsed / m_fadeIn));
        }
        else if (elapsed < m_fadeIn + m_display)
        {
            sprite.Alpha = 1f;
        }
        else if (elapsed < m_fadeIn + m_display + m_fadeOut)
        {
            sprite.Alpha = MathUtil.Lerp(1f, 0f, (float)((elapsed - m_fadeIn - m_display) / m_fadeOut));
        }
        else
        {
            sprite.Alpha = 0f;
            sprite.SceneObject.SetActive(false);
            m_highlighting = false;
        }
    }

    protected override void OnDisable()
    {
        // Routines stop with the object; leave a pooled car whole and quiet for its next race.
        m_flickering = false;
        m_model?.SetActive(true);
        if (SeeThrough) SetSeeThrough(false);
        if (m_highlighting)
        {
            m_highlighting = false;
            m_highlightSprite?.SceneObject.SetActive(false);
        }

        if (m_currentDriftVisualsActive) StopDriftVisuals();
        m_currentDriftVisualsActive = m_previousDriftVisualsActive = false;
        m_currentAngle = m_targetAngle = 0f;
        if (m_carVisualBody != null) m_carVisualBody.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnDestroy() => m_materialInstance = null;
}
