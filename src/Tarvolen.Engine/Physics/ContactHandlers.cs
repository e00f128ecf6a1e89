using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Physics;

/// <summary>Which scene objects handle contacts, from the hooks their components declare.</summary>
internal static class ContactHandlers
{
    /// <summary>Whether any live component of <paramref name="obj"/> handles contacts.</summary>
    public static bool AnyOn(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && c.HandlesContacts) return true;
        }

        return false;
    }
}
