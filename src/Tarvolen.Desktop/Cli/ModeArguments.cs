using System.CommandLine;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// Puts the command line in the order the parser reads: the mode first (it may come anywhere), the implied mode when
/// none is named, and refuses the shared options a mode has no use for, with one line that says why.
/// </summary>
internal static class ModeArguments
{
    /// <summary>Options any mode might take, and why a mode that lacks one has no use for it.</summary>
    private static readonly (string Name, string Reason)[] s_shared =
    [
        (ModeOptions.DATA_DIR, "it keeps no player data"),
        (WindowOptions.FRAMES, "it opens no window"),
        (WindowOptions.SCREENSHOT, "it opens no window"),
        (WindowOptions.BENCH, "it opens no window"),
        (WindowOptions.STATS, "it opens no window"),
    ];

    /// <summary>The arguments with the mode first; <paramref name="problem"/> is the line to print when they cannot be run.</summary>
    public static string[] Arrange(string[] args, Command root, string program, string? implied, out string? problem)
    {
        problem = null;
        var modes = new Dictionary<string, Command>(StringComparer.Ordinal);
        var takesValue = new HashSet<string>(StringComparer.Ordinal);
        var needsValue = new HashSet<string>(StringComparer.Ordinal);
        var options = new HashSet<string>(root.Options.SelectMany(o => o.Aliases.Append(o.Name)), StringComparer.Ordinal);
        foreach (var mode in root.Subcommands)
        {
            modes[mode.Name] = mode;
            foreach (var option in mode.Options)
            {
                options.Add(option.Name);
                options.UnionWith(option.Aliases);
                if (option.Arity.MinimumNumberOfValues > 0) needsValue.Add(option.Name);
                if (option.Arity.MaximumNumberOfValues == 0) continue;
                takesValue.Add(option.Name);
                foreach (var alias in option.Aliases) takesValue.Add(alias);
            }
        }

        // Where the mode is: a token that names one, unless it is the value of an option before it.
        int at = -1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--") break;
            if (takesValue.Contains(args[i]))
            {
                // "--data-dir --frames 5" forgot the folder; taking "--frames" for it would blame the "5".
                if (needsValue.Contains(args[i]) && i + 1 < args.Length && (options.Contains(args[i + 1]) || modes.ContainsKey(args[i + 1])))
                {
                    problem = $"{args[i]} needs a value, not the option '{args[i + 1]}'. See '{program} --help'.";
                    return args;
                }

                i++;
                continue;
            }

            if (!modes.ContainsKey(args[i])) continue;
            if (at >= 0)
            {
                problem = $"One mode at a time: both {args[at]} and {args[i]} were given. See '{program} --help'.";
                return args;
            }

            at = i;
        }

        if (at < 0)
        {
            // The program's own --help and --version stand alone; anything else is the implied mode's.
            if (args.Length == 1 && IsRootOption(args[0], root)) return args;
            if (args.Length > 1 && args[0] == ModeCommandLine.VERSION)
            {
                problem = $"{ModeCommandLine.VERSION} takes nothing after it; '{args[1]}' was given. See '{program} --help'.";
                return args;
            }

            return implied == null ? args : [implied, .. args];
        }

        var arranged = new List<string>(args.Length) { args[at] };
        for (int i = 0; i < args.Length; i++)
        {
            if (i != at) arranged.Add(args[i]);
        }

        problem = Refusal(arranged, modes[args[at]], takesValue, program);
        return arranged.ToArray();
    }

    /// <summary>The line refusing a shared option the mode does not take, or null.</summary>
    private static string? Refusal(List<string> arranged, Command mode, HashSet<string> takesValue, string program)
    {
        for (int i = 1; i < arranged.Count; i++)
        {
            string token = arranged[i];
            if (token == "--") break;
            foreach (var (name, reason) in s_shared)
            {
                bool named = token == name || token.StartsWith(name + "=", StringComparison.Ordinal);
                if (named && !Takes(mode, name)) return $"{mode.Name} does not take {name}: {reason}. See '{program} {mode.Name} --help'.";
            }

            if (takesValue.Contains(token) && Takes(mode, token)) i++;
        }

        return null;
    }

    private static bool Takes(Command mode, string name)
    {
        foreach (var option in mode.Options)
        {
            if (option.Name == name || option.Aliases.Contains(name)) return true;
        }

        return false;
    }

    private static bool IsRootOption(string token, Command root)
    {
        foreach (var option in root.Options)
        {
            if (option.Name == token || option.Aliases.Contains(token)) return true;
        }

        return false;
    }
}
