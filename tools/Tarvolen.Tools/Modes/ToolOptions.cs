using System.CommandLine;
using Tarvolen.Desktop.Cli;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Simulation;
using Tarvolen.Tools.Recording;

namespace Tarvolen.Tools.Modes;

/// <summary>The options only the developer modes take; the ones they share with the game are in <see cref="ModeOptions"/>.</summary>
internal static class ToolOptions
{
    public const string PLAYER = "--player";

    /// <summary><c>--player MODEL</c>: who holds the player's drift in a simulated race; absent, the value is null.</summary>
    public static Option<PlayerModel?> Player() => new(PLAYER)
    {
        Description = "who holds the drift: the policy itself (exact, the default) or a person timing it with 60 ms (good) or 120 ms (casual) errors",
        HelpName = PlayerModel.Names,
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            var model = PlayerModel.Find(text);
            if (model == null) r.AddError($"'{text}' is not a player model; choose one of {string.Join(", ", PlayerModel.All.Select(m => m.Name))}.");
            return model;
        },
    };
}

/// <summary>The game's window options, and <c>--record-frames FILE</c>, which writes what each frame draws for the bare replay in bench/.</summary>
internal sealed class ToolWindowOptions
{
    public const string RECORD_FRAMES = "--record-frames";

    private readonly WindowOptions m_window;
    public const string WINDOW_SIZE = "--window-size";

    private readonly Option<string?> m_record = new(RECORD_FRAMES) { Description = "write what each frame draws to FILE", HelpName = "FILE", Hidden = true };

    private readonly Option<(int Width, int Height)?> m_size = new(WINDOW_SIZE)
    {
        Description = "open the window at this size (a screen's look at 960x540, say)",
        HelpName = "WxH",
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var parts = text.Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 320 && h >= 200 && w <= 16384 && h <= 16384) return (w, h);
            r.AddError($"'{text}' is not a window size such as 960x540.");
            return null;
        },
    };

    public ToolWindowOptions(Command command)
    {
        m_window = new WindowOptions(command);
        command.Options.Add(m_record);
        command.Options.Add(m_size);
    }

    /// <inheritdoc cref="WindowOptions.Read"/>
    public HostOptions Read(ParseResult result, int screenshotFrame = 1)
    {
        var host = m_window.Read(result, screenshotFrame) with { Drawing = result.GetValue(m_record) is { } path ? new FrameRecording(path) : null };
        return result.GetValue(m_size) is { } size ? host with { Width = size.Width, Height = size.Height } : host;
    }
}
