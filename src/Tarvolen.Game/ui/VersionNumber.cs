using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The version label of the menu: the build's version name as the platform reports it.</summary>
public sealed class VersionNumber : Component
{
    internal UiLabel m_text = null!;

    protected override void Start() => m_text.Text = Platform.Application.Version;
}
