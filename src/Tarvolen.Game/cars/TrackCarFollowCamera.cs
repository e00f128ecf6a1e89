using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.Time;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// The gameplay camera: the whole track from high above before a race, a three-second flight down behind the player's
/// car during the countdown, then following the car as its configuration says. It follows in the frame loop's late
/// pass, after the cars have moved, and holds still while the car is out of control.
/// </summary>
public sealed class TrackCarFollowCamera : GameUpdateClient
{
    public const float ZOOM_IN_DURATION = 3f;

    private static readonly Vector3 s_staticForward = new(1f, 0f, 0f);
    private static readonly Vector3 s_staticRight = new(0f, 0f, -1f);

    private TrackCarMovement? m_carMovement;
    private CameraConfiguration m_config = new();
    private Curve m_zoomInPositionCurve = Curve.Linear();
    private Curve m_zoomInRotationCurve = Curve.Linear();
    private Curve m_zoomInFovCurve = Curve.Linear();
    private Camera? m_camera;
    private Vector3 m_velocity;
    private bool m_followCar;
    private float m_previewHeight = 60f;
    private float m_previewFieldOfView = 15f;
    private Routine? m_zoomInRoutine;

    public TrackCarMovement? CarMovement
    {
        get => m_carMovement;
        set => m_carMovement = value;
    }

    /// <summary>The configuration in use; the tutorial swaps in its own.</summary>
    public CameraConfiguration Config
    {
        get => m_config;
        set => m_config = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Camera? Camera => m_camera ??= GetComponentInChildren<Camera>(includeInactive: true);

    public bool FollowCar => m_followCar;

    public bool IsZoomingIn => m_zoomInRoutine is { IsRunning: true };

    /// <summary>How much slower the follow settles with reduced motion: fewer sudden swings behind a drifting car.</summary>
    public const float REDUCED_MOTION_SMOOTHING = 2f;

    /// <summary>No swoop from the overview to the car (a cut), and a softer follow.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Overview height per tile of track extent.</summary>
    public float PreviewHeight
    {
        get => m_previewHeight;
        set => m_previewHeight = value;
    }

    public float PreviewFieldOfView
    {
        get => m_previewFieldOfView;
        set => m_previewFieldOfView = value;
    }

    /// <summary>
    /// The band of the screen (fractions of its height from the bottom) that the menu leaves free over the track: the
    /// overview fits the whole loop into it rather than into the whole screen. Null frames the loop on the screen.
    /// </summary>
    public (float Bottom, float Top)? OverviewBand { get; set; }

    /// <summary>
    /// For a screen's width to height, the share of its width at the right that the menu covers beside the band (a
    /// card standing there on a narrow screen); the overview keeps the loop left of it. Null keeps the whole width.
    /// </summary>
    public Func<float, float>? OverviewRightClear { get; set; }

    /// <summary>Room (tiles) left round the loop inside <see cref="OverviewBand"/>.</summary>
    public const float OVERVIEW_BAND_MARGIN_TILES = 0.2f;

    public void SetZoomInCurves(Curve position, Curve rotation, Curve fieldOfView)
    {
        m_zoomInPositionCurve = position;
        m_zoomInRotationCurve = rotation;
        m_zoomInFovCurve = fieldOfView;
    }

    protected override void Start() => m_camera = GetComponentInChildren<Camera>(includeInactive: true);

    /// <summary>Shows the whole loop from straight above its centre.</summary>
    public void ShowTrack(Track track)
    {
        var camera = Camera;
        if (camera == null) return;

        var start = track.Start;
        int minX = start.X, maxX = start.X, minY = start.Y, maxY = start.Y;
        var p = track.GetNextPoint(start);
        // A loop never has more tiles than the grid; the bound only guards a malformed track.
        for (int guard = track.Width * track.Height; p != start && guard > 0; guard--)
        {
            minX = System.Math.Min(minX, p.X);
            maxX = System.Math.Max(maxX, p.X);
            minY = System.Math.Min(minY, p.Y);
            maxY = System.Math.Max(maxY, p.Y);
            p = track.GetNextPoint(p);
        }

        var (centre, height) = OverviewOf(minX, maxX, minY, maxY, track.PieceEdgeLength, m_previewHeight);
        var position = centre + Vector3.UnitY * height;
        if (OverviewBand is { } band) position = InBand(band, minX, maxX, minY, maxY, track.PieceEdgeLength);
        // Straight down has no horizon to keep level: put the map's top row (world +z) at the top of the screen.
        camera.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        camera.FieldOfView = m_previewFieldOfView;
    }

    /// <summary>
    /// Straight above the loop, just high enough that its tiles (and a margin) fit the band in height and the screen
    /// in width, and moved along the map so the loop's middle lies in the band's middle.
    /// </summary>
    private Vector3 InBand((float Bottom, float Top) band, int minX, int maxX, int minY, int maxY, float tile)
    {
        float tan = MathF.Tan(m_previewFieldOfView * 0.5f * MathUtil.DEG_TO_RAD);
        var screen = SceneObject.Engine.Rendering.ScreenSize;
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 16f / 9f;
        float margin = 2f * OVERVIEW_BAND_MARGIN_TILES;
        float halfWidth = (maxX - minX + 1 + margin) * tile * 0.5f;
        float halfDepth = (maxY - minY + 1 + margin) * tile * 0.5f;
        float share = MathF.Max(0.1f, band.Top - band.Bottom);
        float clear = Math.Clamp(OverviewRightClear?.Invoke(aspect) ?? 0f, 0f, 0.9f);
        float height = MathF.Max(halfDepth / (share * tan), halfWidth / ((1f - clear) * aspect * tan));
        // The screen's height spans 2·height·tan of the ground, its top at +z: the band's middle sits this far up it.
        float up = (band.Top + band.Bottom - 1f) * height * tan;
        // Its width spans 2·height·tan·aspect: the loop's middle goes to the middle of the part left of the cover.
        float right = clear * height * tan * aspect;
        var middle = new Vector3((minX + maxX) * 0.5f * tile, 0f, -(minY + maxY) * 0.5f * tile);
        return middle + new Vector3(right, height, -up);
    }

    /// <summary>The overview's look-at centre and camera height for a loop spanning the given tiles.</summary>
    public static (Vector3 Centre, float Height) OverviewOf(int minX, int maxX, int minY, int maxY, float pieceEdgeLength, float previewHeight)
    {
        int w = System.Math.Abs(maxX) + System.Math.Abs(minX);
        int h = System.Math.Abs(maxY) + System.Math.Abs(minY);
        // Grid Y runs along world -z, so the loop's middle lies at -h/2 tiles; a quarter would leave the lower half of
        // the loop off the bottom of the screen.
        var centre = new Vector3(w * 0.5f * pieceEdgeLength, 0f, h * -0.5f * pieceEdgeLength);
        return (centre, previewHeight * System.Math.Max(w, h));
    }

    public void StartZoomIn()
    {
        StopRoutine(m_zoomInRoutine);
        m_zoomInRoutine = StartRoutine(ZoomIn());
    }

    public Vector3 GetTargetPosition()
    {
        var car = Car;
        var fwd = m_config.m_staticPositionOffset ? s_staticForward : car.Forward;
        var rgt = m_config.m_staticPositionOffset ? s_staticRight : RightOf(car.Forward);
        var basePoint = m_config.m_offsetFromLookAtPosition ? GetLookAtPosition() : car.Transform.Position;
        float height = m_config.m_heightOffset + m_config.m_heightChange * car.SpeedNormalized;
        return basePoint + fwd * m_config.m_forwardOffset + new Vector3(0f, height, 0f) + rgt * m_config.m_rightOffset;
    }

    public Vector3 GetLookAtPosition()
    {
        var car = Car;
        var fwd = m_config.m_staticLookAtOffset ? s_staticForward : car.Forward;
        var rgt = m_config.m_staticLookAtOffset ? s_staticRight : RightOf(car.Forward);
        float d = m_config.m_lookAtForwardOffset;
        if (m_config.m_scaleLookAtForwardOffsetBySpeed) d *= car.SpeedNormalized;
        return car.Transform.Position + fwd * d + rgt * m_config.m_lookAtRightOffset;
    }

    public Quaternion GetTargetRotation() => MathUtil.LookRotation(GetLookAtPosition() - GetTargetPosition(), Vector3.UnitY);

    public override void GameUpdateLoop()
    {
    }

    protected internal override bool TakesLateLoop => true;

    public override void GameLateUpdateLoop()
    {
        if (!m_followCar || m_carMovement == null || Camera is not { } camera) return;
        if (m_carMovement.State == TrackCarMovement.DriveState.OutOfControl) return;

        var t = camera.Transform;
        float smoothTime = ReducedMotion ? m_config.m_smoothTime * REDUCED_MOTION_SMOOTHING : m_config.m_smoothTime;
        var position = MathUtil.SmoothDamp(t.Position, GetTargetPosition(), ref m_velocity, smoothTime, Time.DeltaTime);
        t.SetPositionAndRotation(position, GetTargetRotation());
    }

    private IEnumerator ZoomIn()
    {
        var camera = Camera;
        if (camera == null) yield break;

        var t = camera.Transform;
        var startPosition = t.Position;
        var startRotation = t.Rotation;
        float startFov = camera.FieldOfView;
        // Summed in double: 180 float steps of 1/60 s fall just short of 3 s and would add a frame.
        double elapsed = ReducedMotion ? ZOOM_IN_DURATION : 0;
        if (ReducedMotion)
        {
            t.SetPositionAndRotation(GetTargetPosition(), GetTargetRotation());
            camera.FieldOfView = m_config.m_fieldOfView;
        }

        while (elapsed < ZOOM_IN_DURATION)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
            float k = (float)(elapsed / ZOOM_IN_DURATION);
            var position = Vector3.Lerp(startPosition, GetTargetPosition(), MathUtil.Clamp01(m_zoomInPositionCurve.Evaluate(k)));
            var rotation = Quaternion.Slerp(startRotation, GetTargetRotation(), MathUtil.Clamp01(m_zoomInRotationCurve.Evaluate(k)));
            t.SetPositionAndRotation(position, rotation);
            camera.FieldOfView = MathUtil.Lerp(startFov, m_config.m_fieldOfView, MathUtil.Clamp01(m_zoomInFovCurve.Evaluate(k)));
        }

        m_velocity = Vector3.Zero;
        m_followCar = true;
    }

    private TrackCarMovement Car => m_carMovement ?? throw new InvalidOperationException("The follow camera has no car.");

    private static Vector3 RightOf(Vector3 forward) => new(forward.Z, 0f, -forward.X);
}
