using Tarvolen.Engine.Services;

namespace Tarvolen.Tools;

/// <summary>
/// <c>pref-stress DIR</c>: writes ever larger values to the preference store in DIR until it is
/// killed, printing each value once its write has reached the disk; when the store cannot save, it says why and
/// exits with 1. The crash-safety test kills it at random moments.
/// </summary>
public static class PrefStressCommand
{
    public const string COUNTER_KEY = "StressCounter";

    // Enough keys that a write takes long enough for a kill to land inside it.
    public const int FILLER_KEYS = 200;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || args[1].Length == 0)
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools pref-stress DIR");
            return 2;
        }

        Log.SetSinks();
        var store = new FilePreferenceStore(args[1]);
        int value = store.GetInt(COUNTER_KEY, 0);
        while (true)
        {
            value++;
            store.SetInt($"Filler{value % FILLER_KEYS:D3}", value);
            store.SetInt(COUNTER_KEY, value);
            // A value is only reported once it is on disk; a store that cannot save ends the run.
            if (store.SaveProblem is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }

            Console.Out.WriteLine(value);
            Console.Out.Flush();
        }
    }
}
