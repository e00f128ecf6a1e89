/// <summary>
/// Where the follow camera sits and what it looks at, relative to the player's car. Every value is authored
/// (content/CameraConfigurations.cs); the camera reads them each frame, so swapping the configuration takes effect at once.
/// </summary>
public sealed class CameraConfiguration
{
    internal string m_name = "";

    /// <summary>Offsets are measured from the look-at point instead of from the car.</summary>
    internal bool m_offsetFromLookAtPosition;

    /// <summary>Along the forward axis; negative puts the camera behind.</summary>
    internal float m_forwardOffset;

    internal float m_heightOffset;

    /// <summary>Extra height at full normalized speed.</summary>
    internal float m_heightChange;

    internal float m_rightOffset;

    /// <summary>The position offsets use the world axes (1, 0, 0) and (0, 0, −1) instead of the car's.</summary>
    internal bool m_staticPositionOffset;

    internal float m_lookAtForwardOffset;

    internal bool m_scaleLookAtForwardOffsetBySpeed;

    internal float m_lookAtRightOffset;

    /// <summary>The look-at offsets use the world axes (1, 0, 0) and (0, 0, −1) instead of the car's.</summary>
    internal bool m_staticLookAtOffset;

    /// <summary>Vertical field of view in degrees at the end of the zoom-in.</summary>
    internal float m_fieldOfView;

    /// <summary>Smooth time in seconds of the position following.</summary>
    internal float m_smoothTime;
}
