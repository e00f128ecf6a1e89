using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.Content;
using TARVOLEN.Progress;

namespace TARVOLEN.UI;

/// <summary>
/// The one action map every screen reads: drift, pause, confirm, back and restart with their bindings, and whether
/// the drift is held or toggled. Loaded from the settings when the main scene is built and stored at every change;
/// a stored binding that is not one (a damaged or hand-edited value) falls back to the defaults with a warning.
/// </summary>
public sealed class GameControls : Component
{
    public InputAction Drift { get; } = new("Drift", required: true, DriftKeys.DEFAULTS);

    public InputAction Pause { get; } = new("Pause", required: true, InputBinding.Of(Key.Escape), InputBinding.Of(PadButton.Start));

    public InputAction Confirm { get; } = new("Confirm", required: true,
        InputBinding.Of(Key.Space), InputBinding.Of(Key.Enter), InputBinding.Of(PadButton.A));

    public InputAction Back { get; } = new("Back", required: true,
        InputBinding.Of(Key.Escape), InputBinding.Of(Key.Backspace), InputBinding.Of(PadButton.B));

    public InputAction Restart { get; } = new("Restart", required: false, InputBinding.Of(Key.R), InputBinding.Of(PadButton.Y));

    /// <summary>The actions in the order the controls screen lists them.</summary>
    public IReadOnlyList<InputAction> Actions => m_actions ??= [Drift, Pause, Confirm, Back, Restart];

    private InputAction[]? m_actions;

    /// <summary>A press starts the drift and the next press ends it, instead of holding.</summary>
    public bool ToggleDrift { get; private set; }

    /// <summary>Bumped at every change of a binding or the drift mode: labels that name a binding rebuild on it.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after a binding or the drift mode changed.</summary>
    public event Action? Changed;

    public static string KeyOf(InputAction action) => BindingsOf(action).Key;

    private static IntSetting BindingsOf(InputAction action) => GameSettings.Bindings(action.Name);

    protected override void Awake() => Load();

    public void Load()
    {
        foreach (var action in Actions)
        {
            var setting = BindingsOf(action);
            string key = setting.Key;
            if (!setting.IsStored) continue;
            var bindings = InputAction.Unpack(setting.Read());
            if (bindings == null || !action.Set(bindings))
            {
                Log.Warning($"Setting {key} does not hold bindings the game can use; using the defaults.");
                action.RestoreDefaults();
            }
        }

        ToggleDrift = GameSettings.DRIFT_MODE.Read() == GameSettings.TOGGLE_DRIFT;
        Version++;
    }

    /// <summary>Binds an input to an action; false when it is already bound there or the action is full.</summary>
    public bool Bind(InputAction action, InputBinding binding) => Apply(action, action.Add(binding));

    /// <summary>Takes a binding away; false (and nothing changes) when it is the last way to drift, to pause or to go back.</summary>
    public bool Unbind(InputAction action, InputBinding binding) => Apply(action, action.Remove(binding));

    public void RestoreDefaults()
    {
        foreach (var action in Actions) action.RestoreDefaults();
        ToggleDrift = false;
        using (ProgressStore.Transaction())
        {
            foreach (var action in Actions) BindingsOf(action).Delete();
            GameSettings.DRIFT_MODE.Write(GameSettings.HOLD_TO_DRIFT);
        }

        Notify();
    }

    public void SetToggleDrift(bool toggle)
    {
        ToggleDrift = toggle;
        GameSettings.DRIFT_MODE.Write(toggle ? GameSettings.TOGGLE_DRIFT : GameSettings.HOLD_TO_DRIFT);
        Notify();
    }

    private bool Apply(InputAction action, bool changed)
    {
        if (!changed) return false;
        BindingsOf(action).Write(action.Pack());
        Notify();
        return true;
    }

    private void Notify()
    {
        Version++;
        Changed?.Invoke();
    }
}
