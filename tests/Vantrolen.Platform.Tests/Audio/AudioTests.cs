using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void EveryClipIsMadeTheSameWayEachTimeWithinFullScale()
    {
        foreach (var name in SoundSynth.ClipNames)
        {
            var a = SoundSynth.Synthesize(name);
            var b = SoundSynth.Synthesize(name);
            Assert.Equal(a, b);
            Assert.All(a, s => Assert.InRange(s, -1f, 1f));
            Assert.True(a.Max(Math.Abs) > 0.5f, $"{name} is nearly silent");
        }
    }

    [Theory]
    [InlineData("wind", 6f, 132_300)]
    [InlineData("footstep", 0.28f, 6_174)]
    [InlineData("shriek", 1.6f, 35_280)]
    [InlineData("click", 0.05f, 1_103)]
    [InlineData("coin", 0.6f, 13_230)]
    [InlineData("heartbeat", 1f, 22_050)]
    [InlineData("bell", 5f, 110_250)]
    [InlineData("steps", 2.6f, 57_330)]
    public void AClipHasItsLengthInSamplesAtTheSampleRateRounded(string name, float seconds, int samples)
    {
        Assert.Equal(22_050, SoundSynth.SampleRate);
        Assert.Equal(seconds, SoundSynth.Length(name));
        Assert.Equal(samples, SoundSynth.Synthesize(name).Length);
    }

    [Fact]
    public void TheWindLoopJoinsWithoutAClick()
    {
        var s = SoundSynth.Synthesize("wind");
        var typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) < 6 * typicalStep, $"seam {Math.Abs(s[0] - s[^1])} vs typical step {typicalStep}");
    }

    [Fact]
    public void AnUnknownClipIsAnError() => Assert.Throws<ArgumentException>(() => SoundSynth.Synthesize("trumpet"));

    [Fact]
    public void ASourcePlaysForItsClipsLengthUnlessItLoops()
    {
        using var run = new HeadlessRunner();
        var o = run.Engine.CreateObject("Speaker");
        var once = o.AddComponent<AudioSource>();
        once.clip = "coin";
        var looped = o.AddComponent<AudioSource>();
        looped.clip = "wind";
        looped.loop = true;

        once.Play();
        looped.Play();
        var version = once.PlayVersion;
        Assert.True(once.IsPlaying);
        run.RunFor(SoundSynth.Length("coin") + 0.1f);
        Assert.False(once.IsPlaying);
        run.RunFor(SoundSynth.Length("wind") + 0.1f);
        Assert.True(looped.IsPlaying);

        once.Play();
        Assert.True(once.IsPlaying);
        Assert.NotEqual(version, once.PlayVersion);

        o.SetActive(false);
        Assert.False(looped.IsPlaying);
        Assert.False(once.IsPlaying);
        Assert.Empty(AudioRegistry.Of(run.Engine).Sources);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEachActivation()
    {
        using var run = new HeadlessRunner();
        run.Engine.Content.AddSceneText("Windy", """{ "objects": [{ "name": "Wind", "components": [{ "type": "AudioSource", "clip": "wind", "loop": true, "playOnAwake": true }] }] }""");
        Assert.True(run.Engine.Scenes.LoadNow("Windy"));
        var wind = run.Engine.Find("Wind")!;
        var source = wind.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        wind.SetActive(false);
        wind.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Single(AudioRegistry.Of(run.Engine).Sources);
    }

    [Fact]
    public void PlayingAnUnknownClipLogsOneErrorAndStaysSilent()
    {
        using var run = new HeadlessRunner();
        var source = run.Engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.clip = "trumpet";
        source.Play();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Single(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'trumpet'", StringComparison.Ordinal));
    }
}

public class FootstepsTests
{
    [Fact]
    public void StepsSoundEveryStepDistanceWalkedAndNotWhileStandingOrJumpedAcross()
    {
        using var run = new HeadlessRunner();
        var walker = run.Engine.CreateObject("Walker");
        var steps = walker.AddComponent<Footsteps>();
        steps.stepDistance = 1f;
        run.Step();

        // Standing still, or drifting slower than a walk: silence.
        run.Step(30);
        walker.Transform.Position += new Vector3(0.001f, 0, 0);
        run.Step();
        Assert.Equal(0, steps.StepCount);

        // Walking 2 units a second diagonally for 3 seconds: 6 units. Counting began half a
        // default step (0.85) in, so the steps fall at 0.15, 1.15 … 5.15 units.
        for (var i = 0; i < 180; i++)
        {
            walker.Transform.Position += Vector3.Normalize(new Vector3(1f, 0, 1f)) * (2f / 60f);
            run.Step();
        }

        Assert.Equal(6, steps.StepCount);
        var source = walker.GetComponent<AudioSource>()!;
        Assert.Equal("footstep", source.clip);
        Assert.InRange(source.pitch, 0.88f, 1.12f);

        // Moving up and down (a lift, a jump) or jumping far in one frame makes no step.
        var before = steps.StepCount;
        for (var i = 0; i < 60; i++)
        {
            walker.Transform.Position += new Vector3(0, 0.05f, 0);
            run.Step();
        }

        walker.Transform.Position += new Vector3(50, 0, 0);
        run.Step();
        Assert.Equal(before, steps.StepCount);
    }
}
