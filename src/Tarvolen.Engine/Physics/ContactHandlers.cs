using System.Collections.Concurrent;
using System.Reflection;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Physics;

/// <summary>Which component types handle contacts, found once per type (engines may run on several threads).</summary>
internal static class ContactHandlers
{
    private static readonly ConcurrentDictionary<Type, bool> s_overrides = new();

    public static bool Overrides(Type type) => s_overrides.GetOrAdd(type, Find);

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

    private static bool Find(Type type)
    {
        var m = type.GetMethod("OnContactEnter", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Contact)]);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
