using System.Reflection;
using System.Runtime.CompilerServices;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.GameUpdate;

namespace Tarvolen.Tests.Engine.SceneGraph;

/// <summary>
/// The engine calls only the hooks a type declares, so a type that overrides a hook without declaring it would
/// silently never be called (and one that declares a hook it lacks would cost a call a frame for nothing).
/// </summary>
public class FrameHooksTests
{
    private static readonly (string Method, FrameHooks Hook)[] s_hooks =
    {
        ("FixedUpdate", FrameHooks.FixedUpdate),
        ("Update", FrameHooks.Update),
        ("LateUpdate", FrameHooks.LateUpdate),
        ("OnContactEnter", FrameHooks.Contacts),
    };

    private static IEnumerable<Type> TypesDerivedFrom(Type root)
    {
        // Every assembly that holds components: the engine, the game, the simulation, the desktop, the tools, these tests.
        var assemblies = new[]
        {
            typeof(Component).Assembly, typeof(GameUpdateClient).Assembly, typeof(RaceSweep).Assembly,
            typeof(Tarvolen.Desktop.Cli.CommandLine).Assembly, typeof(Tarvolen.Tools.Program).Assembly,
            typeof(FrameHooksTests).Assembly,
        };
        return assemblies.SelectMany(a => a.GetTypes()).Where(t => t.IsSubclassOf(root) && !t.IsAbstract);
    }

    private static bool Overrides(Type type, Type root, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.Name == name && m.GetBaseDefinition().DeclaringType == root && m.DeclaringType != root);

    [Fact]
    public void EveryComponentDeclaresExactlyTheHooksItOverrides()
    {
        var hooksProperty = typeof(Component).GetProperty("Hooks", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var wrong = new List<string>();
        foreach (var type in TypesDerivedFrom(typeof(Component)))
        {
            // The declaration is a constant of the type: read it without running a constructor.
            var declared = (FrameHooks)hooksProperty.GetValue(RuntimeHelpers.GetUninitializedObject(type))!;
            foreach (var (method, hook) in s_hooks)
            {
                bool overrides = Overrides(type, typeof(Component), method);
                if (overrides != ((declared & hook) != 0)) wrong.Add($"{type.FullName}: {method} {(overrides ? "overridden but not declared" : "declared but not overridden")}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void EveryGameUpdateClientWithALateLoopTakesIt()
    {
        var takesProperty = typeof(GameUpdateClient).GetProperty("TakesLateLoop", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var wrong = TypesDerivedFrom(typeof(GameUpdateClient))
            .Where(t => Overrides(t, typeof(GameUpdateClient), nameof(GameUpdateClient.GameLateUpdateLoop))
                        != (bool)takesProperty.GetValue(RuntimeHelpers.GetUninitializedObject(t))!)
            .Select(t => t.FullName)
            .ToList();
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }
}
