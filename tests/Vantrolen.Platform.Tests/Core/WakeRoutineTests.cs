/*
 * Checks work that a component starts in Awake and that must survive its object being hidden
 * before the first frame. WakeTimer hands its Wait method to StartWakeRoutine and counts how often
 * the routine began and how often it finished. The tests hide and show the object at different
 * moments and read these counters.
 */
using System.Collections;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.Core;

public sealed class WakeTimer : Component
{
    public float seconds = 1f;
    public bool finishAtOnce;
    public int runs;
    public int fired;

    /// <summary>
    /// The method itself is passed, not a started enumerator, because an enumerator cannot be
    /// rewound while the method can be called again for a fresh one.
    /// </summary>
    protected internal override void Awake() => StartWakeRoutine(Wait);

    private IEnumerator Wait()
    {
        runs++;
        if (finishAtOnce)
        {
            fired++;
            yield break;
        }

        yield return new WaitForSeconds(seconds);
        fired++;
    }
}

public class WakeRoutineTests
{
    [Theory]
    [InlineData("hidden before its first frame", true, 1)]
    [InlineData("hidden after its first frame", false, 0)]
    public void WakeWorkBeginsAgainOnlyWhenLostBeforeTheFirstFrame(string _, bool hideBeforeFirstFrame, int expectedFired)
    {
        using var run = new HeadlessRunner();
        var o = run.Engine.CreateObject("timer");
        var timer = o.AddComponent<WakeTimer>();
        if (!hideBeforeFirstFrame)
        {
            run.Step();
        }

        o.SetActive(false);
        run.RunFor(2f);
        Assert.Equal(0, timer.fired);

        o.SetActive(true);
        // One and a half seconds is enough for a whole new one-second wait, so a routine that
        // began again has fired by now.
        run.RunFor(1.5f);
        Assert.Equal(expectedFired, timer.fired);
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void WakeWorkThatEndedAtOnceIsNotRepeated()
    {
        using var run = new HeadlessRunner();
        var group = run.Engine.CreateObject("group");
        // The parent is switched off first so that finishAtOnce can be set before Awake runs.
        group.SetActive(false);
        var timer = run.Engine.CreateObject("timer", group.Transform).AddComponent<WakeTimer>();
        timer.finishAtOnce = true;
        group.SetActive(true); // wakes: the routine runs to its end inside Awake
        run.Step(3);
        Assert.Equal((1, 1), (timer.runs, timer.fired));
    }
}
