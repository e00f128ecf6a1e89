/*
 * Checks who is called in a frame's update pass, in which order, and how pausing and other time
 * scale requests stack. Each test opens a headless host, makes a manager and then clients, steps
 * frames and compares the names the clients logged. That log is one static list, so a test that
 * reads it first puts in a fresh one. The time scale theory needs no clients: it plays a script of
 * steps and checks the scale after each.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using TARVOLEN.GameUpdate;

namespace Tarvolen.Tests.Game.GameUpdate;

public class GameUpdateManagerTests
{
    private sealed class Client : GameUpdateClient
    {
        public static List<string> Calls = new();
        public Action? OnUpdate;

        public override void GameUpdateLoop()
        {
            // Logged before the callback runs, so a client that switches itself off there still
            // shows up in that pass.
            Calls.Add(Name);
            OnUpdate?.Invoke();
        }

        protected internal override bool TakesLateLoop => true;

        public override void GameLateUpdateLoop() => Calls.Add(Name + ":late");
    }

    private static GameUpdateManager MakeManager() => new SceneObject("manager").AddComponent<GameUpdateManager>();

    private static Client MakeClient(string name) => new SceneObject(name).AddComponent<Client>();

    [Fact]
    public void ClientsRunInRegistrationOrderAndNotWhilePaused()
    {
        using var host = new HeadlessHost();
        var manager = MakeManager();
        Client.Calls = new();
        MakeClient("a");
        var b = MakeClient("b");
        b.OnEnable2();
        host.Step();
        Assert.Equal(new[] { "a", "b", "a:late", "b:late" }, Client.Calls);

        manager.SetPaused(true);
        Client.Calls.Clear();
        host.Step(3);
        Assert.Empty(Client.Calls);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void PassSemanticsWhenClientsJoinOrLeaveDuringAPass()
    {
        using var host = new HeadlessHost();
        MakeManager();
        Client.Calls = new();
        var a = MakeClient("a");
        var b = MakeClient("b");
        MakeClient("c");
        Client? late = null;
        a.OnUpdate = () =>
        {
            if (late == null) late = MakeClient("d"); // joins: called in this same pass
        };
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d" }, Client.Calls.Where(c => !c.EndsWith(":late")));

        Client.Calls.Clear();
        a.OnUpdate = null;
        b.OnUpdate = () => b.SceneObject.SetActive(false); // leaves: "c" moves into b's slot and is skipped
        // The list is a, b, c, d: taking b out of slot 1 moves c there, while the pass goes on at
        // slot 2, which now holds d.
        host.Step();
        Assert.Equal(new[] { "a", "b", "d" }, Client.Calls.Where(c => !c.EndsWith(":late")));
    }

    [Fact]
    public void ADuplicateManagerStaysIdleAndClientsWithoutAManagerWaitForReactivation()
    {
        using var host = new HeadlessHost();
        Client.Calls = new();
        // Made while there is no manager to join, and a manager made later does not pick it up, so
        // only x is called in the first step.
        var early = MakeClient("early");
        var first = MakeManager();
        var second = MakeManager();
        Assert.Same(first, GameUpdateManager.Instance);
        MakeClient("x");
        host.Step();
        Assert.Equal(new[] { "x", "x:late" }, Client.Calls); // once: the idle duplicate runs no pass

        // Switching the object off and on registers the client at last, behind x, which gives the
        // order expected below.
        early.SceneObject.SetActive(false);
        early.SceneObject.SetActive(true);
        Client.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "x", "early", "x:late", "early:late" }, Client.Calls);
        first.AddToUpdateLoop(early);
        Assert.Equal(2, first.Clients.Count); // no duplicates
        second.SetPaused(true);
        Assert.False(first.Paused);
    }

    /// <summary>
    /// A request with a known id changes in place: in the third row 0.75 stays under the pause and
    /// shows only on resume. A new id goes on top: in the fourth row 0.75 beats the earlier pause,
    /// and popping it brings 0 back. Pausing twice counts once, and popping an id that is not there
    /// changes nothing.
    /// </summary>
    public static TheoryData<string[], float[]> TimeScaleCases => new()
    {
        // steps: "push id value" / "pop id" / "pause" / "resume"; expected scale after each step
        { new[] { "pause", "pause", "resume" }, new[] { 0f, 0f, 1f } },
        { new[] { "push Tutorial 0.65", "pause", "resume" }, new[] { 0.65f, 0f, 0.65f } },
        { new[] { "push Tutorial 0.5", "pause", "push Tutorial 0.75", "resume" }, new[] { 0.5f, 0f, 0f, 0.75f } },
        { new[] { "pause", "push Tutorial 0.75", "pop Tutorial", "resume" }, new[] { 0f, 0.75f, 0f, 1f } },
        { new[] { "pause", "pop Tutorial" }, new[] { 0f, 0f } },
        { new[] { "push Tutorial 0.3", "pop Tutorial", "pop Tutorial" }, new[] { 0.3f, 1f, 1f } },
    };

    [Theory]
    [MemberData(nameof(TimeScaleCases))]
    public void TimeScaleRequestsStackByNewestId(string[] steps, float[] expected)
    {
        using var host = new HeadlessHost();
        var manager = MakeManager();
        for (int i = 0; i < steps.Length; i++)
        {
            var parts = steps[i].Split(' ');
            switch (parts[0])
            {
                case "pause": manager.SetPaused(true); break;
                case "resume": manager.SetPaused(false); break;
                // Parsed with the invariant culture, so the point in 0.65 is a decimal sign on
                // every machine.
                case "push": TimeScaleManager.PushTimeScaleChange(parts[1], float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)); break;
                default: TimeScaleManager.PopTimeScaleChange(parts[1]); break;
            }

            Assert.Equal(expected[i], Time.TimeScale);
        }
    }
}

internal static class ClientTestExtensions
{
    // Registering an already registered client again must not add it twice.
    public static void OnEnable2(this GameUpdateClient client) => GameUpdateManager.Instance!.AddToUpdateLoop(client);
}
