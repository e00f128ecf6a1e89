using Tarvolen.Desktop.Hosting;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>Builds what a stage needs, turning a stage that cannot be laid out into the one line the modes print.</summary>
internal static class StageLayout
{
    public static T Build<T>(int stage, Func<T> build)
    {
        try
        {
            return build();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new SetUpFailedException($"Stage {stage} cannot be laid out: {e.Message}");
        }
    }
}
