/*
 * Checks the order and timing of component callbacks, the life of routines, object lookup by name
 * and tag, and the handling of exceptions thrown by components. Recorder writes each callback into
 * a static list, which the tests compare with the expected sequence, while RoutineProbe notes in a
 * list of its own which waits have ended. Tests that use Recorder clear the shared list first,
 * since it outlives each runner. Frames advance only when a test steps the runner or the engine.
 */
using System.Collections;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.Core;

public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so entries from all recorders land in one list in call order; a test that skips the
    /// Clear would see the calls of the test before it.
    /// </summary>
    public static List<string> Calls { get; } = new();

    public string label = "r";

    private void Add(string what) => Calls.Add($"{label}.{what}");

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update() => Add("Update");

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");
}

public sealed class RoutineProbe : Component
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// Waits in game time, which TimeScale slows or stops.
    /// </summary>
    public IEnumerator WaitGame(float s)
    {
        yield return new WaitForSeconds(s);
        Events.Add("game");
    }

    /// <summary>
    /// Waits in real time, which goes on while TimeScale is zero.
    /// </summary>
    public IEnumerator WaitReal(float s)
    {
        yield return new WaitForSecondsRealtime(s);
        Events.Add("real");
    }

    /// <summary>
    /// Yields another enumerator, so the second event may come only after WaitGame has run to its
    /// end.
    /// </summary>
    public IEnumerator Nested()
    {
        yield return WaitGame(0);
        Events.Add("after-nested");
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps the static call list from
/// being filled by two tests at once.
/// </summary>
[Collection("static-recorder")]
public class LifecycleTests
{
    [Fact]
    public void FirstFrameRunsCallbacksInEngineOrder()
    {
        Recorder.Calls.Clear();
        using var run = new HeadlessRunner();
        // One frame of 0.02 seconds holds exactly one fixed step, so FixedUpdate appears once in
        // the expected list.
        run.FrameTime = 0.02f;
        var o = run.Engine.CreateObject("a");
        o.AddComponent<Recorder>();
        run.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void AwakeAndStartRunOnceAcrossReactivation()
    {
        Recorder.Calls.Clear();
        using var run = new HeadlessRunner();
        var o = run.Engine.CreateObject("a");
        o.AddComponent<Recorder>();
        run.Step();
        // Switching off and on again adds one OnDisable and a second OnEnable, but Awake and Start
        // belong to the component's first activation only.
        o.SetActive(false);
        o.SetActive(true);
        run.Step();
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.Awake"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.Start"));
        Assert.Equal(2, Recorder.Calls.Count(c => c == "r.OnEnable"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.OnDisable"));
    }

    [Fact]
    public void InactiveObjectDoesNotWakeUntilActivated()
    {
        Recorder.Calls.Clear();
        using var run = new HeadlessRunner();
        var parent = run.Engine.CreateObject("p");
        parent.SetActive(false);
        var child = run.Engine.CreateObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        run.Step();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        // No frame is stepped after the activation: Awake and OnEnable run inside SetActive, while
        // Start is still to come.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void DestroyHappensAtEndOfFrame()
    {
        Recorder.Calls.Clear();
        using var run = new HeadlessRunner();
        var o = run.Engine.CreateObject("a");
        o.AddComponent<Recorder>();
        run.Step();
        o.Destroy();
        // Destroy only marks the object for removal, so it can still be found until the next frame
        // has run.
        Assert.NotNull(run.Engine.Find("a"));
        run.Step();
        Assert.Null(run.Engine.Find("a"));
        Assert.True(o.IsDestroyed);
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, Recorder.Calls.TakeLast(2));
    }

    [Fact]
    public void LongFrameRunsSeveralFixedStepsButIsCapped()
    {
        Recorder.Calls.Clear();
        using var run = new HeadlessRunner();
        run.Engine.CreateObject("a").AddComponent<Recorder>();
        // At 0.02 seconds a fixed step, 0.1 seconds gives five steps.
        run.Engine.Step(0.1f);
        Assert.Equal(5, Recorder.Calls.Count(c => c == "r.FixedUpdate"));
        Recorder.Calls.Clear();
        // Ten seconds would need 500 fixed steps, so the cap decides the count.
        run.Engine.Step(10f);
        Assert.Equal(GameTime.MaxFixedStepsPerFrame, Recorder.Calls.Count(c => c == "r.FixedUpdate"));
        Recorder.Calls.Clear();
        // Only one step may run here: the time cut off by the cap is dropped and not made up in
        // later frames.
        run.Engine.Step(0.02f);
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.FixedUpdate"));
    }

    [Fact]
    public void ZeroSecondWaitResumesOnNextFrame()
    {
        using var run = new HeadlessRunner();
        var p = run.Engine.CreateObject("a").AddComponent<RoutineProbe>();
        p.StartRoutine(p.WaitGame(0));
        // Even a wait of zero seconds gives up the current frame, so nothing has happened right
        // after the start.
        Assert.Empty(p.Events);
        run.Step();
        Assert.Equal(new[] { "game" }, p.Events);
    }

    [Fact]
    public void RealTimeWaitFinishesWhileTimeScaleIsZero()
    {
        using var run = new HeadlessRunner();
        var p = run.Engine.CreateObject("a").AddComponent<RoutineProbe>();
        run.Engine.Time.TimeScale = 0;
        p.StartRoutine(p.WaitGame(1));
        p.StartRoutine(p.WaitReal(1));
        // One and a half seconds is longer than both waits, but with TimeScale at zero the
        // game-time one makes no progress.
        run.RunFor(1.5f);
        Assert.Equal(new[] { "real" }, p.Events);
    }

    [Fact]
    public void NestedRoutineRunsInsideItsParent()
    {
        using var run = new HeadlessRunner();
        var p = run.Engine.CreateObject("a").AddComponent<RoutineProbe>();
        p.StartRoutine(p.Nested());
        run.Step(2);
        Assert.Equal(new[] { "game", "after-nested" }, p.Events);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    public void RoutineEndsWithItsObject(string how)
    {
        using var run = new HeadlessRunner();
        var parent = run.Engine.CreateObject("p");
        var o = run.Engine.CreateObject("a", parent.Transform);
        var p = o.AddComponent<RoutineProbe>();
        var routine = p.StartRoutine(p.WaitGame(0.5f));
        // Each case ends the routine in another way; the default one switches off the parent only,
        // which makes the child inactive as well.
        switch (how)
        {
            case "destroy": o.Destroy(); break;
            case "deactivate": o.SetActive(false); break;
            default: parent.SetActive(false); break;
        }

        run.RunFor(1f);
        // Making the objects active again and running past the half-second wait shows that the
        // routine was ended for good and not just paused.
        o.SetActive(true);
        parent.SetActive(true);
        run.RunFor(1f);
        Assert.Empty(p.Events);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void FindIgnoresInactiveObjectsAndTakesFirstMatch()
    {
        using var run = new HeadlessRunner();
        var e = run.Engine;
        var first = e.CreateObject("x");
        var second = e.CreateObject("x");
        first.Tag = "T";
        second.Tag = "T";
        Assert.Same(first, e.Find("x"));
        Assert.Same(first, e.FindWithTag("T"));
        // Each change below must reach the lookups at once: an inactive object is skipped, comes
        // back in its old place ahead of the second, and is then found under its new name only.
        first.SetActive(false);
        Assert.Same(second, e.Find("x"));
        Assert.Single(e.FindAllWithTag("T"));
        first.SetActive(true);
        Assert.Same(first, e.Find("x"));
        first.Name = "y";
        Assert.Same(second, e.Find("x"));
        Assert.Same(first, e.Find("y"));
        second.Tag = "";
        Assert.Equal(new[] { first }, e.FindAllWithTag("T"));
        first.Destroy();
        run.Step();
        Assert.Null(e.Find("y"));
        Assert.Empty(e.FindAllWithTag("T"));
    }

    [Fact]
    public void ExceptionInOneComponentIsLoggedAndOthersStillRun()
    {
        Recorder.Calls.Clear();
        using var run = new HeadlessRunner();
        // The throwing object is created first, so its exception comes before the recorder's turn
        // if updates follow creation order.
        run.Engine.CreateObject("bad").AddComponent<Thrower>();
        run.Engine.CreateObject("good").AddComponent<Recorder>();
        run.Step();
        Assert.Contains("r.Update", Recorder.Calls);
        Assert.True(run.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
