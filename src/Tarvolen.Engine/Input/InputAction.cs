namespace Tarvolen.Engine.Input;

/// <summary>
/// A named thing the player does (drift, pause, confirm…) and the keys, gamepad buttons and mouse buttons bound to it.
/// Screens ask the action, never a key, so a remapping reaches every screen at once.
/// </summary>
public sealed class InputAction
{
    /// <summary>Most bindings one action keeps: enough for a key, a spare key, a pad button and a mouse button.</summary>
    public const int MAX_BINDINGS = 4;

    private readonly List<InputBinding> m_bindings = new();
    private readonly InputBinding[] m_defaults;

    public InputAction(string name, bool required, params InputBinding[] defaults)
    {
        Name = name;
        Required = required;
        m_defaults = defaults;
        m_bindings.AddRange(defaults);
    }

    public string Name { get; }

    /// <summary>The game cannot be played without it: its last binding cannot be taken away.</summary>
    public bool Required { get; }

    public IReadOnlyList<InputBinding> Bindings => m_bindings;

    public IReadOnlyList<InputBinding> Defaults => m_defaults;

    /// <summary>Bumped at every change, so a label naming the binding knows when to be rebuilt.</summary>
    public int Version { get; private set; }

    public bool IsHeld(InputState input)
    {
        for (int i = 0; i < m_bindings.Count; i++)
        {
            if (input.IsHeld(m_bindings[i])) return true;
        }

        return false;
    }

    /// <summary>
    /// Held by a binding other than the primary pointer, which an area on screen takes by hit testing instead (a click
    /// on a button over the area is the button's, not the area's).
    /// </summary>
    public bool IsHeldBesidesPointer(InputState input)
    {
        for (int i = 0; i < m_bindings.Count; i++)
        {
            var b = m_bindings[i];
            if (b.Kind == BindingKind.Mouse && b.Code == (int)MouseButton.Left) continue;
            if (input.IsHeld(b)) return true;
        }

        return false;
    }

    public bool WasPressed(InputState input)
    {
        for (int i = 0; i < m_bindings.Count; i++)
        {
            if (input.WasPressed(m_bindings[i])) return true;
        }

        return false;
    }

    /// <summary>The first binding on a device, if any: what an instruction names for a player on it.</summary>
    public InputBinding? FirstOn(InputDevice device)
    {
        for (int i = 0; i < m_bindings.Count; i++)
        {
            if (m_bindings[i].Device == device) return m_bindings[i];
        }

        return null;
    }

    public bool Contains(InputBinding binding) => m_bindings.Contains(binding);

    /// <summary>Adds a binding; false when it is already there, invalid or the action is full.</summary>
    public bool Add(InputBinding binding)
    {
        if (!binding.IsValid || m_bindings.Contains(binding) || m_bindings.Count >= MAX_BINDINGS) return false;
        m_bindings.Add(binding);
        Version++;
        return true;
    }

    /// <summary>Removes a binding; refused (false) for the last one of a required action.</summary>
    public bool Remove(InputBinding binding)
    {
        if (Required && m_bindings.Count == 1 && m_bindings[0] == binding) return false;
        if (!m_bindings.Remove(binding)) return false;
        Version++;
        return true;
    }

    /// <summary>Replaces every binding; refused (false) when that leaves a required action with none.</summary>
    public bool Set(IReadOnlyList<InputBinding> bindings)
    {
        int valid = 0;
        foreach (var b in bindings)
        {
            if (b.IsValid) valid++;
        }

        if (Required && valid == 0) return false;
        m_bindings.Clear();
        foreach (var b in bindings)
        {
            if (b.IsValid && !m_bindings.Contains(b) && m_bindings.Count < MAX_BINDINGS) m_bindings.Add(b);
        }

        Version++;
        return true;
    }

    public void RestoreDefaults() => Set(m_defaults);

    /// <summary>The bindings packed one byte each into an integer, for the preference store.</summary>
    public int Pack()
    {
        int packed = 0;
        for (int i = 0; i < m_bindings.Count; i++) packed |= m_bindings[i].Pack() << (8 * i);
        return packed;
    }

    /// <summary>The bindings a packed integer holds; null when it holds one that is not a binding.</summary>
    public static List<InputBinding>? Unpack(int packed)
    {
        var list = new List<InputBinding>();
        for (int i = 0; i < MAX_BINDINGS; i++)
        {
            int b = (packed >> (8 * i)) & 0xFF;
            if (b == 0) continue;
            if (!InputBinding.TryUnpack(b, out var binding)) return null;
            list.Add(binding.Value);
        }

        return list;
    }
}
