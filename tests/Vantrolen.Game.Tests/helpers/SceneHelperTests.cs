/*
 * Runs the small timing, removal and platform components on a headless engine and checks their
 * effect just before and just after it is due. Most tests go through Activate, so that a
 * component's fields are filled before it starts. Engine time moves only through Step and RunFor,
 * so an assertion placed before them sees what activation alone has done.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Helpers;

public class SceneHelperTests
{
    private static HeadlessRunner Run() => new(GameAssembly.Options());

    /// <summary>Adds a component to an inactive object, lets the set-up fill it, then activates it.</summary>
    private static T Activate<T>(HeadlessRunner run, string name, Action<T>? setUp = null) where T : Component, new()
    {
        var o = run.Engine.CreateObject(name);
        // On an active object the component would start with its default fields, before setUp
        // could set a target or timer.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setUp?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a target that is already hidden stays hidden until the delay ends
    public void ShowAfterSecondsHidesThenShowsTheTarget(bool targetActiveAtFirst)
    {
        using var run = Run();
        var target = run.Engine.CreateObject("ghost");
        target.SetActive(targetActiveAtFirst);
        Activate<ShowAfterSeconds>(run, "show", s => { s.target = target; s.timer = 1f; });
        // No frame has run yet, so the hiding must happen during activation itself.
        Assert.False(target.ActiveSelf);
        run.RunFor(0.9f);
        Assert.False(target.ActiveSelf);
        // 0.9 + 0.2 = 1.1 seconds, so the two checks lie on either side of the one second delay.
        run.RunFor(0.2f);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void ActivateChildsRevealsEveryListedObjectAfterTheDelay()
    {
        using var run = Run();
        var a = run.Engine.CreateObject("a");
        var b = run.Engine.CreateObject("b");
        // The timer is left at the component's default; hidden at 2.9 seconds and shown at 3.1
        // puts that default at about three seconds.
        Activate<ActivateChildsAfterSeconds>(run, "reveal", s => s.childs = [a, b]);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        run.RunFor(2.9f);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        run.RunFor(0.2f);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void ActivateChildsWithAnEmptyListDoesNothing()
    {
        using var run = Run();
        var reveal = Activate<ActivateChildsAfterSeconds>(run, "reveal");
        // Runs past the default delay of about three seconds, so the step has come due with
        // nothing to reveal.
        run.RunFor(3.5f);
        Assert.True(reveal.GameObject.ActiveSelf);
        Assert.False(run.Log.Contains("Exception"));
    }

    [Fact]
    public void ZeroTimersActOnTheNextFrame()
    {
        using var run = Run();
        var target = run.Engine.CreateObject("target");
        var child = run.Engine.CreateObject("child");
        Activate<ShowAfterSeconds>(run, "show", s => { s.target = target; s.timer = 0f; });
        Activate<ActivateChildsAfterSeconds>(run, "reveal", s => { s.childs = [child]; s.timer = 0f; });
        var doomed = Activate<DestroyAfterSeconds>(run, "doomed", s => s.timer = 0f);
        // A zero timer still waits for a frame: right after activation both targets are hidden and
        // the doomed object exists, and a single step completes all three jobs.
        Assert.False(target.ActiveSelf || child.ActiveSelf || doomed.GameObject.IsDestroyed);
        run.Step();
        Assert.True(target.ActiveSelf && child.ActiveSelf && doomed.GameObject.IsDestroyed);
    }

    [Fact]
    public void DestroyAfterSecondsRemovesOnlyItsOwnObject()
    {
        using var run = Run();
        var action = run.Engine.CreateObject("action0(Clone)");
        var scare = run.Engine.CreateObject("scare", action.Transform);
        scare.SetActive(false);
        // The parent is active, so the object itself is switched off while the timer is set;
        // otherwise the component could start with its default delay.
        scare.AddComponent<DestroyAfterSeconds>().timer = 1f;
        scare.SetActive(true);
        run.RunFor(1.1f);
        Assert.True(scare.IsDestroyed);
        Assert.False(action.IsDestroyed);
    }

    [Fact]
    public void DeactivatingBeforeTheDelayCancelsTheStep()
    {
        using var run = Run();
        var doomed = Activate<DestroyAfterSeconds>(run, "doomed", s => s.timer = 1f);
        run.RunFor(0.5f);
        // Half of the one second delay has passed here, so the countdown is under way when it is
        // cut off.
        doomed.GameObject.SetActive(false);
        run.RunFor(1f);
        doomed.GameObject.SetActive(true);
        // Twice the full delay after reactivation the object is still there, so switching it on
        // again neither resumes nor restarts the countdown.
        run.RunFor(2f);
        Assert.False(doomed.GameObject.IsDestroyed);
    }

    [Fact]
    public void FindObjectsAndDestroyRemovesTheFirstActiveMatchOfEachName()
    {
        using var run = Run();
        var first = run.Engine.CreateObject("Lamp");
        var second = run.Engine.CreateObject("Lamp");
        var hidden = run.Engine.CreateObject("Door");
        hidden.SetActive(false);
        var keep = run.Engine.CreateObject("Keep");
        // Three cases in one list: a name borne by two objects loses only the first, a name borne
        // by an inactive object finds no match, and a name nobody bears is passed over.
        Activate<FindObjectsAndDestroy>(run, "cleaner", c => c.todestroys = ["Lamp", "Door", "Nothing"]);
        run.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.False(hidden.IsDestroyed);
        Assert.False(keep.IsDestroyed);
    }

    [Fact]
    public void PlatformHelpersActAsOnAPhone()
    {
        using var run = Run();
        var mobileHidden = Activate<HideInMobile>(run, "desktop-hint");
        var pcHidden = Activate<HideInPC>(run, "touch-controls");
        var moved = Activate<MoveAwayOnPC>(run, "pad");
        // Set before the first frame, so a move made in that frame would show as a difference
        // below.
        moved.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        run.Step();
        Assert.False(mobileHidden.GameObject.ActiveSelf);
        Assert.True(pcHidden.GameObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), moved.Transform.Position);
    }

    [Fact]
    public void VersionInfoShowsTheApplicationVersion()
    {
        using var run = Run();
        var o = run.Engine.CreateObject("version");
        // The label and the component that fills it must both be in place before either wakes, so
        // the object is activated last.
        o.SetActive(false);
        var label = o.AddComponent<Label>();
        o.AddComponent<VersionInfo>();
        o.SetActive(true);
        // Without this check the comparison below would also pass on two empty texts.
        Assert.False(string.IsNullOrEmpty(run.Engine.App.Version));
        Assert.Equal(run.Engine.App.Version, label.text);
    }
}
