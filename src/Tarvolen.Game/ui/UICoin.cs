using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>One coin sprite flying along a slightly curved path to its landing point, then running its action.</summary>
public sealed class UICoin : Component
{
    // Authored.
    internal Curve m_movementCurve = Curve.EaseInOut();
    internal Curve m_scaleCurve = Curve.EaseInOut();
    internal Curve m_sidewaysMovementCurve = Curve.Constant(0f);
    internal Curve m_horizontalMovementCurve = Curve.EaseInOut();
    internal Vector2 m_coinScaleRange = new(0.85f, 1f);

    private Vector3 m_startPos;
    private Vector3 m_destPos;
    private Vector3 m_scale;
    private SpawnUICoins? m_spawner;
    private float m_duration = 0.75f;
    private float m_sidewaysMovement = 3f;

    private UiRect Rect => GetComponent<UiRect>() ?? AddComponent<UiRect>();

    /// <summary>Starts the flight from where the coin stands now.</summary>
    public void Initialize(Vector3 destinationPosition, float duration, float sidewaysMovement, SpawnUICoins spawner, Action? onDestroy)
    {
        m_startPos = Rect.Position;
        m_destPos = destinationPosition;
        m_scale = Vector3.One * LooksRandom.Range(m_coinScaleRange.X, m_coinScaleRange.Y);
        m_duration = duration;
        m_sidewaysMovement = sidewaysMovement;
        m_spawner = spawner;
        StartRoutine(Fly(onDestroy));
    }

    /// <summary>The vector turned a quarter turn counter-clockwise in the screen plane.</summary>
    public static Vector3 Rotate90AroundZ(Vector3 v) => new(-v.Y, v.X, v.Z);

    private IEnumerator Fly(Action? onDestroy)
    {
        float start = Time.GameTime;
        var side = Rotate90AroundZ(MathUtil.NormalizedOrZero(m_destPos - m_startPos));
        float swing = LooksRandom.Range(-m_sidewaysMovement, m_sidewaysMovement);
        var rect = Rect;

        // The test uses the time of the previous step, so a zero-length flight lands before it moves.
        float elapsed = 0f;
        while (elapsed < m_duration)
        {
            elapsed = Time.GameTime - start;
            float t = elapsed / m_duration;
            rect.Position = Vector3.Lerp(m_startPos, m_destPos, MathUtil.Clamp01(m_movementCurve.Evaluate(t)))
                            + side * m_sidewaysMovement * swing * m_sidewaysMovementCurve.Evaluate(t);
            rect.Scale = m_scale * m_scaleCurve.Evaluate(t);
            yield return WaitForEndOfFrame.Instance;
        }

        m_spawner?.RemoveFromList(SceneObject);
        onDestroy?.Invoke();
        SceneObject.Destroy(SceneObject);
    }
}
