using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>Switches a pooled effect off when its time is up.</summary>
internal sealed class EffectTimer : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal double m_until;

    protected override void Update()
    {
        if (Time.GameTimeAsDouble >= m_until) SceneObject.SetActive(false);
    }
}
