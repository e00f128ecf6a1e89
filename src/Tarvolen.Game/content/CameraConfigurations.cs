using Tarvolen.Engine.Math;

namespace TARVOLEN.Content;

/// <summary>The follow camera's authored configurations and the curves of its zoom-in.</summary>
public static class CameraConfigurations
{
    /// <summary>Behind and above the car; it rises and looks further ahead as the car picks up speed.</summary>
    public static CameraConfiguration Racing { get; } = new()
    {
        m_name = "Racing",
        m_offsetFromLookAtPosition = false,
        m_forwardOffset = -15f,
        m_heightOffset = 9f,
        m_heightChange = 3f,
        m_rightOffset = 0f,
        m_staticPositionOffset = false,
        m_lookAtForwardOffset = 7f,
        m_scaleLookAtForwardOffsetBySpeed = true,
        m_lookAtRightOffset = 0f,
        m_staticLookAtOffset = false,
        m_fieldOfView = 55f,
        m_smoothTime = 0.3f,
    };

    /// <summary>
    /// The tutorial: high and fixed to the world's axes, so the coming turn stays in view and the picture does not swing
    /// while a beginner learns to time the drift.
    /// </summary>
    public static CameraConfiguration Tutorial { get; } = new()
    {
        m_name = "Tutorial",
        m_offsetFromLookAtPosition = true,
        m_forwardOffset = -10f,
        m_heightOffset = 30f,
        m_heightChange = 4f,
        m_rightOffset = 0f,
        m_staticPositionOffset = true,
        m_lookAtForwardOffset = 0f,
        m_scaleLookAtForwardOffsetBySpeed = false,
        m_lookAtRightOffset = 0f,
        m_staticLookAtOffset = true,
        m_fieldOfView = 50f,
        m_smoothTime = 0.45f,
    };

    /// <summary>The flight down: slow to leave, quick in the middle, settling gently behind the car.</summary>
    public static Curve ZoomInPosition() => Curve.EaseInOut();

    /// <summary>
    /// The camera keeps looking almost straight down while it is high, and tilts up to its view behind the car only in
    /// the last part of the flight, when seeing the car from where it is needs that tilt; tilting early would point
    /// the narrow lens past the track at empty ground.
    /// </summary>
    public static Curve ZoomInRotation() => new(
        new Keyframe(0f, 0f, 0f, 0.3f), new Keyframe(0.5f, 0.15f, 0.3f, 0.3f), new Keyframe(0.8f, 0.27f, 0.8f, 0.8f),
        new Keyframe(0.92f, 0.5f, 3f, 3f), new Keyframe(1f, 1f, 8f, 0f));

    /// <summary>The narrow overview lens widens late, as the camera nears the car.</summary>
    public static Curve ZoomInFieldOfView() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 0.2f, 0.9f, 0.9f), new Keyframe(1f, 1f, 2.5f, 0f));
}
