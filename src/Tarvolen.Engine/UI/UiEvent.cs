using System.Numerics;

namespace Tarvolen.Engine.UI;

/// <summary>A list of listeners without arguments, raised in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener) => m_listeners.Add(listener);

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>Calls every listener present when raised; listeners may add or remove listeners meanwhile.</summary>
    public void Invoke()
    {
        int count = m_listeners.Count;
        for (int i = 0; i < count && i < m_listeners.Count; i++) m_listeners[i]();
    }
}

/// <summary>A list of listeners taking one argument, raised in the order they were added.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener) => m_listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>Calls every listener present when raised; listeners may add or remove listeners meanwhile.</summary>
    public void Invoke(T value)
    {
        int count = m_listeners.Count;
        for (int i = 0; i < count && i < m_listeners.Count; i++) m_listeners[i](value);
    }
}

/// <summary>What a pointer event carries. One instance per UI system is reused for every event: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's position on the screen in pixels (origin bottom-left, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current (or last) press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Touches on the screen (1 for a held mouse button).</summary>
    public int TouchCount { get; internal set; }
}
