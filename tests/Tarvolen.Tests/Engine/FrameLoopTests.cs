/*
 * Pins down the order and timing of the engine's frame: lifecycle hooks, fixed steps, contacts,
 * updates, routines and delayed destruction. The tests create a HeadlessHost, build scene objects
 * and advance them with Step, which runs whole frames without a window. Small private components
 * write down what happened to them, as events, finished waits or counters, and the assertions
 * compare those records. The timing tests count on 60 frames to a second of real time. Log sinks
 * are shared static state, so the test that swaps them puts a console sink back at the end.
 */
using System.Collections;
using Tarvolen.Engine;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using System.Numerics;

namespace Tarvolen.Tests.Engine;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        protected override FrameHooks Hooks => FrameHooks.FixedUpdate | FrameHooks.Update | FrameHooks.LateUpdate | FrameHooks.Contacts;

        /// <summary>
        /// Static so that the hooks of several objects land in one list in the order they ran. Each
        /// test that uses it puts in a new list first, and xUnit does not run the tests of one
        /// class in parallel.
        /// </summary>
        public static List<string> Events = new();
        /// <summary>
        /// Still empty while AddComponent runs, so an active object records its awake and enable
        /// without a name.
        /// </summary>
        public string Tag = "";

        protected override void Awake() => Events.Add($"{Tag}:awake");
        protected override void OnEnable() => Events.Add($"{Tag}:enable");
        protected override void Start() => Events.Add($"{Tag}:start");
        protected override void FixedUpdate() => Events.Add($"{Tag}:fixed");
        protected override void Update() => Events.Add($"{Tag}:update");
        protected override void LateUpdate() => Events.Add($"{Tag}:late");
        protected override void OnDisable() => Events.Add($"{Tag}:disable");
        protected override void OnDestroy() => Events.Add($"{Tag}:destroy");
        protected internal override void OnContactEnter(Contact contact) => Events.Add($"{Tag}:contact");

        /// <summary>
        /// Loops for good, giving one event in the routine phase and one at the end of the frame on
        /// each pass.
        /// </summary>
        public IEnumerator Phases()
        {
            while (true)
            {
                yield return null;
                Events.Add($"{Tag}:routine");
                yield return WaitForEndOfFrame.Instance;
                Events.Add($"{Tag}:endofframe");
            }
        }

        /// <summary>
        /// Waits for a single fixed step and then ends, so its event comes up once, unlike those of
        /// Phases.
        /// </summary>
        public IEnumerator FixedWaits()
        {
            yield return WaitForFixedUpdate.Instance;
            Events.Add($"{Tag}:afterfixed");
        }
    }

    private static Recorder Make(string tag, bool active = true)
    {
        var obj = new SceneObject(tag);
        // Switched off before the component is added, because an active object wakes its component
        // inside AddComponent, before the tag is set.
        if (!active) obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void AFrameRunsFixedStepsThenUpdatesThenRoutinesThenLateUpdatesThenEndOfFrame()
    {
        using var host = new HeadlessHost();
        Recorder.Events = new();
        var a = Make("a");
        a.Transform.Position = Vector3.Zero;
        // The moving box and the sphere of b both sit at the origin, so they touch in the first
        // fixed step.
        var box = a.AddComponent<BoxCollider>();
        box.IsMoving = true;
        var b = Make("b");
        b.AddComponent<SphereCollider>().Radius = 0.4f;
        // StartRoutine runs a body up to its first yield at once, so the coming Step already
        // resumes both routines. This also has to come before the Clear, which drops the awake and
        // enable events.
        a.StartRoutine(a.Phases());
        a.StartRoutine(a.FixedWaits());
        Recorder.Events.Clear();

        host.Step();

        // Start comes before even the fixed step, and each phase goes through the objects in the
        // order they were made. Contacts follow the fixed updates of both objects, and the routine
        // waiting for the fixed step resumes only after the contacts.
        Assert.Equal(new[]
        {
            "a:start", "b:start",
            "a:fixed", "b:fixed", "a:contact", "b:contact", "a:afterfixed",
            "a:update", "b:update",
            "a:routine",
            "a:late", "b:late",
            "a:endofframe",
        }, Recorder.Events);

        Recorder.Events.Clear();
        host.Step();
        Assert.DoesNotContain("a:contact", Recorder.Events); // only the first touch is reported
        Assert.Contains("a:routine", Recorder.Events);
    }

    [Fact]
    public void LifecycleHooksFollowActivation()
    {
        using var host = new HeadlessHost();
        Recorder.Events = new();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform).AddComponent<Recorder>();
        child.Tag = "c";
        Assert.Empty(Recorder.Events); // nothing wakes under an inactive parent

        parent.SetActive(true);
        Assert.Equal(new[] { "c:awake", "c:enable" }, Recorder.Events);
        Assert.True(child.SceneObject.ActiveInHierarchy);

        parent.SetActive(false);
        // Switching the parent off changes the child's state in the hierarchy but not its own
        // flag, which is why the child comes back with the parent.
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.Equal("c:disable", Recorder.Events[^1]);

        // No frame has run since the child was enabled, so its Start is still owed when the parent
        // goes off, and this step must not deliver it.
        host.Step();
        Assert.DoesNotContain("c:start", Recorder.Events); // start waits until enabled

        parent.SetActive(true);
        host.Step();
        Assert.Contains("c:start", Recorder.Events);

        SceneObject.Destroy(parent);
        // Destroying the parent reaches the child, which is disabled before it is destroyed.
        Assert.Equal(new[] { "c:disable", "c:destroy" }, Recorder.Events.TakeLast(2));
        SceneObject.Destroy(parent); // twice is a no-op
        Assert.True(child.SceneObject.IsDestroyed);
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("x");
        SceneObject.Destroy(obj, 0.5f);
        // Half a second is 30 frames, so after 29 the object is still there. The 100 frames at
        // time scale zero add no game time, and the last two bring the count to 31, one more than
        // needed to absorb rounding.
        host.Step(29);
        Assert.False(obj.IsDestroyed);
        Time.TimeScale = 0f;
        host.Step(100);
        Assert.False(obj.IsDestroyed);
        Time.TimeScale = 1f;
        host.Step(2);
        Assert.True(obj.IsDestroyed);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Done = new();

        public IEnumerator GameSeconds(float s) { yield return new WaitForSeconds(s); Done.Add("game"); }
        public IEnumerator RealSeconds(float s) { yield return new WaitForSecondsRealtime(s); Done.Add("real"); }
        public IEnumerator Outer(Routine inner) { yield return inner; Done.Add("outer"); }
        /// <summary>
        /// Yields a bare enumerator instead of a started routine; the runner finishes it before
        /// going on, so "game" is noted before "nested".
        /// </summary>
        public IEnumerator Nested() { yield return GameSeconds(0.1f); Done.Add("nested"); }
        public IEnumerator Forever() { while (true) yield return null; }
    }

    /// <summary>
    /// Frames expected for one second of game time and of real time. At scale 0.5 a frame adds
    /// 1/120 of a game second, which makes 120 frames; int.MaxValue marks a wait that must not end.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 60)]
    [InlineData(0.5f, 120, 60)]
    [InlineData(0f, int.MaxValue, 60)]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot(float scale, int framesForGameSecond, int framesForRealSecond)
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        Time.TimeScale = scale;
        w.StartRoutine(w.GameSeconds(1f));
        w.StartRoutine(w.RealSeconds(1f));
        // -1 means not seen yet, so only the first frame in which a wait shows as done is kept.
        int gameAt = -1, realAt = -1;
        for (int frame = 1; frame <= 300; frame++)
        {
            host.Step();
            if (gameAt < 0 && w.Done.Contains("game")) gameAt = frame;
            if (realAt < 0 && w.Done.Contains("real")) realAt = frame;
        }

        Assert.Equal(framesForRealSecond, realAt);
        if (framesForGameSecond == int.MaxValue) Assert.Equal(-1, gameAt);
        else Assert.InRange(gameAt, framesForGameSecond, framesForGameSecond + 1);
    }

    [Fact]
    public void RoutinesWaitForOtherRoutinesAndRunNestedOnes()
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var inner = w.StartRoutine(w.GameSeconds(0.2f));
        w.StartRoutine(w.Outer(inner));
        w.StartRoutine(w.Nested());
        host.StepSeconds(0.5f);
        // The nested wait of 0.1 seconds ends first and gives "game" and "nested". The started one
        // ends at 0.2 seconds and gives the second "game", which then releases "outer".
        Assert.Equal(new[] { "game", "nested", "game", "outer" }, w.Done);
    }

    [Fact]
    public void DeactivatingOrDestroyingStopsRoutinesAndInactiveObjectsRefuseThem()
    {
        using var host = new HeadlessHost();
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        try
        {
            var parent = new SceneObject("p");
            var w = new SceneObject("w", parent.Transform).AddComponent<Waiter>();
            var forever = w.StartRoutine(w.Forever());
            var timed = w.StartRoutine(w.GameSeconds(0.1f));
            parent.SetActive(false);
            Assert.False(forever.IsRunning);
            Assert.False(timed.IsRunning);
            // Well past the 0.1 second wait, so a routine that was merely paused or hidden would
            // have shown itself in Done.
            host.StepSeconds(0.5f);
            Assert.Empty(w.Done);

            // A refused start still returns a handle, one that is not running, and logs one error
            // instead of throwing.
            var refused = w.StartRoutine(w.Forever());
            Assert.False(refused.IsRunning);
            Assert.Equal(1, capture.Count(LogLevel.Error));

            parent.SetActive(true);
            var again = w.StartRoutine(w.Forever());
            SceneObject.Destroy(w.SceneObject);
            Assert.False(again.IsRunning);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void AHandleStopsOnlyItsOwnRoutine()
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var first = w.StartRoutine(w.Forever());
        first.Stop();
        var second = w.StartRoutine(w.Forever());
        // Stopped again after another routine has begun on the same component: a handle whose
        // routine is over must not reach the newer one.
        first.Stop();
        Assert.True(second.IsRunning);
    }

    /// <summary>Runs a sequence of two frames each time it is woken, and starts it over when woken during one.</summary>
    private sealed class TwoFrames : Component
    {
        /// <summary>
        /// One instance yielded again and again, so that parking allocates nothing.
        /// </summary>
        private readonly WaitForWake m_park = new();

        public Routine Routine { get; private set; } = null!;

        public int Runs { get; private set; }

        public int Starts { get; private set; }

        /// <summary>
        /// The routine starts parked, so the property is assigned before Body first runs and reads
        /// it.
        /// </summary>
        protected override void Awake() => Routine = StartParkedRoutine(Body());

        /// <summary>
        /// Starts counts the sequences begun and Runs those completed, so their difference is the
        /// number cut short. Woken is checked after each yield, and a wake during the sequence
        /// sends it back to the top instead of being lost.
        /// </summary>
        private IEnumerator Body()
        {
            while (true)
            {
                Starts++;
                yield return null;
                if (Routine.Woken) continue;
                yield return null;
                if (Routine.Woken) continue;
                Runs++;
                yield return m_park;
            }
        }
    }

    [Fact]
    public void AParkedRoutineRunsItsSequenceAgainOnEveryWakeWithoutAllocating()
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<TwoFrames>();
        Assert.True(w.Routine.IsParked);
        host.Step(3);
        Assert.Equal(0, w.Starts);

        // The first run goes through the runner's paths once; the ones after must find everything made.
        w.Routine.Wake();
        host.Step(3);

        // Counts this thread's allocations only, so tests running on other threads cannot disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            w.Routine.Wake();
            bool running = !w.Routine.IsParked;
            host.Step(3);
            // A wrong state leaves the loop instead of asserting here, since an assertion could
            // allocate inside the measured stretch. The count of 51 below, one warm-up and fifty
            // rounds, then exposes the early exit.
            if (!running || !w.Routine.IsParked) break;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((51, 51), (w.Runs, w.Starts));
    }

    [Fact]
    public void AWakeDuringARunStartsItOverAndItsObjectsDeactivationParksItTillItsDestruction()
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<TwoFrames>();
        w.Routine.Wake();
        host.Step();
        w.Routine.Wake();
        host.Step(3);
        // The second wake arrived in the middle of the first sequence, which was begun twice but
        // completed once.
        Assert.Equal((1, 2), (w.Runs, w.Starts));

        w.Routine.Wake();
        // Deactivation stops a plain routine for good, but a parked one only goes back to its
        // parking place and can be woken after the object is active again.
        w.SceneObject.SetActive(false);
        Assert.True(w.Routine.IsParked);
        host.Step(3);
        Assert.Equal(1, w.Runs);
        w.SceneObject.SetActive(true);
        host.Step(3);
        Assert.Equal(1, w.Runs);
        w.Routine.Wake();
        host.Step(3);
        // Wake runs the body to its first yield at once, so the sequence cut off by the
        // deactivation counts as the third start and the last wake as the fourth.
        Assert.Equal((2, 4), (w.Runs, w.Starts));

        SceneObject.Destroy(w.SceneObject);
        host.Step();
        Assert.False(w.Routine.IsRunning);
    }
}

/// <summary>
/// Covers a component list that changes while its object is waking the components in it.
/// </summary>
public class ComponentListChangeTests
{
    private sealed class SelfRemover : Component
    {
        protected override void Awake() => SceneObject.Destroy(this);
    }

    private sealed class Counter : Component
    {
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void AComponentRemovingItselfInAwakeDoesNotCostItsSiblingTheirAwake()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("x");
        // Kept inactive while both are added, so one activation wakes them together, the
        // self-remover first. If a walk by index removed entry 0, the counter would slide into its
        // place and the step to entry 1 would pass it by.
        obj.SetActive(false);
        obj.AddComponent<SelfRemover>();
        var counter = obj.AddComponent<Counter>();
        obj.SetActive(true);
        Assert.Equal(1, counter.Awakes);
        Assert.Null(obj.GetComponent<SelfRemover>());
    }
}
