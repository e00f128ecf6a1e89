using Tarvolen.Engine.Math;

namespace TARVOLEN.Content;

/// <summary>The follow camera's authored configurations and the curves of its zoom-in.</summary>
public static class CameraConfigurations
{
    /// <summary>
    /// High behind the car, looking steeply down; it rises and looks further ahead as the car picks up speed. From up
    /// here the coming turn shows on either side, the bot lined up behind the player at the start no longer stands
    /// between the camera and the player's car, and the car that has rolled to a stop past the finish stands clear of
    /// the gantry (from 15 units behind and 9 up, the gantry's bar hid it in 50 of 80 finishes). The quick follow finds
    /// a car put back after a loss of control within 5 frames (following in 0.3 s, it took up to 19).
    /// </summary>
    public static CameraConfiguration Racing { get; } = new()
    {
        m_name = "Racing",
        m_offsetFromLookAtPosition = false,
        m_forwardOffset = -6f,
        m_heightOffset = 22f,
        m_heightChange = 4f,
        m_rightOffset = 0f,
        m_staticPositionOffset = false,
        m_lookAtForwardOffset = 6f,
        m_scaleLookAtForwardOffsetBySpeed = true,
        m_lookAtRightOffset = 0f,
        m_staticLookAtOffset = false,
        m_fieldOfView = 60f,
        m_smoothTime = 0.1f,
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
