/*
 * Checks when an AudioSource counts as playing and when Footsteps makes a step sound. Each test
 * builds a headless engine with the test clips or with none, sets up objects in code or from scene
 * text, and moves time on in frames. Results are read from the components, from the engine's
 * AudioRegistry and from the log, so nothing has to be heard.
 */
using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>An engine with the test clips: "chime" (0.6 s) and "drone" (6 s).</summary>
    private static HeadlessRunner WithSounds() => new(new EngineOptions { Sounds = TestSounds.Catalogue });

    [Fact]
    public void ASourcePlaysForItsClipsLengthUnlessItLoops()
    {
        using var run = WithSounds();
        var o = run.Engine.CreateObject("Speaker");
        var once = o.AddComponent<AudioSource>();
        once.clip = "chime";
        var looped = o.AddComponent<AudioSource>();
        looped.clip = "drone";
        looped.loop = true;

        once.Play();
        looped.Play();
        // Kept to show that a second Play on the same source changes the version, even though the
        // clip is the same.
        var version = once.PlayVersion;
        Assert.True(once.IsPlaying);
        // 0.7 s is past the 0.6 s of "chime", which ends by itself.
        run.RunFor(0.6f + 0.1f);
        Assert.False(once.IsPlaying);
        // The loop has now run for 6.8 s, longer than the 6 s of "drone", so only looping can keep
        // it playing.
        run.RunFor(6f + 0.1f);
        Assert.True(looped.IsPlaying);

        once.Play();
        Assert.True(once.IsPlaying);
        Assert.NotEqual(version, once.PlayVersion);

        // Switching the object off stops both sources, the looped one too, and takes them out of
        // the engine's registry.
        o.SetActive(false);
        Assert.False(looped.IsPlaying);
        Assert.False(once.IsPlaying);
        Assert.Empty(AudioRegistry.Of(run.Engine).Sources);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEachActivation()
    {
        using var run = WithSounds();
        run.Engine.Content.AddSceneText("Windy", """{ "objects": [{ "name": "Wind", "components": [{ "type": "AudioSource", "clip": "drone", "loop": true, "playOnAwake": true }] }] }""");
        Assert.True(run.Engine.Scenes.LoadNow("Windy"));
        var wind = run.Engine.Find("Wind")!;
        var source = wind.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        // Off and on again must start the sound without a call to Play. The single registry entry
        // then shows that the source was not registered twice.
        wind.SetActive(false);
        wind.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Single(AudioRegistry.Of(run.Engine).Sources);
    }

    [Fact]
    public void PlayingAnUnknownClipLogsOneErrorAndStaysSilent()
    {
        using var run = WithSounds();
        var source = run.Engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.clip = "trumpet";
        // Played twice on purpose: the missing clip is reported on the first attempt only.
        source.Play();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Single(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'trumpet'", StringComparison.Ordinal));
    }

    /// <summary>An engine that was given no sounds runs its scenes silently: each source that is
    /// asked to play says once that its clip is missing, and nothing else goes wrong.</summary>
    [Fact]
    public void AnEngineGivenNoSoundsPlaysNothing()
    {
        using var run = new HeadlessRunner();
        run.Engine.Content.AddSceneText("Windy", """
            { "objects": [
              { "name": "Wind", "components": [{ "type": "AudioSource", "clip": "drone", "loop": true, "playOnAwake": true }] },
              { "name": "Walker", "components": [{ "type": "Footsteps", "clip": "chime", "stepDistance": 0.5 }] }
            ] }
            """);
        Assert.True(run.Engine.Scenes.LoadNow("Windy"));
        var walker = run.Engine.Find("Walker")!;
        // 60 frames of 2/60 unit make 2 units, enough for several steps at a step distance of 0.5,
        // so the missing "chime" is asked for more than once.
        for (var i = 0; i < 60; i++)
        {
            walker.Transform.Position += new Vector3(2f / 60f, 0, 0);
            run.Step();
        }

        Assert.Empty(run.Engine.Options.Sounds.ClipNames);
        Assert.All(AudioRegistry.Of(run.Engine).Sources, s => Assert.False(s.IsPlaying, s.clip));
        var errors = run.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // One error for the wind and one for the footsteps, however often the steps tried to play.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.EndsWith("there is no built-in sound clip named 'drone'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.EndsWith("there is no built-in sound clip named 'chime'", StringComparison.Ordinal));
    }
}

public class FootstepsTests
{
    [Fact]
    public void StepsSoundEveryStepDistanceWalkedAndNotWhileStandingOrJumpedAcross()
    {
        using var run = new HeadlessRunner(new EngineOptions { Sounds = TestSounds.Catalogue });
        var walker = run.Engine.CreateObject("Walker");
        var steps = walker.AddComponent<Footsteps>();
        steps.clip = "chime";
        steps.stepDistance = 1f;
        run.Step();

        // Standing still, or drifting slower than a walk: silence.
        run.Step(30);
        // At 60 frames a second this is 0.06 units a second, too slow to count as walking.
        walker.Transform.Position += new Vector3(0.001f, 0, 0);
        run.Step();
        Assert.Equal(0, steps.StepCount);

        // Walking 2 units a second diagonally for 3 seconds: 6 units. Counting began half a
        // default step (0.85) in, so the steps fall at 0.15, 1.15 … 5.15 units.
        for (var i = 0; i < 180; i++)
        {
            // Normalising keeps the diagonal at 2/60 unit a frame; the bare vector would be about
            // 1.41 times as long and give more steps.
            walker.Transform.Position += Vector3.Normalize(new Vector3(1f, 0, 1f)) * (2f / 60f);
            run.Step();
        }

        // The sixth step falls at 5.15 units, and a seventh would need 6.15.
        Assert.Equal(6, steps.StepCount);
        // The test adds no AudioSource itself: Footsteps provides one on its own object and gives
        // it the clip. The pitch may vary by up to 0.12 around 1.
        var source = walker.GetComponent<AudioSource>()!;
        Assert.Equal("chime", source.clip);
        Assert.InRange(source.pitch, 0.88f, 1.12f);

        // Moving up and down (a lift, a jump) or jumping far in one frame makes no step.
        var before = steps.StepCount;
        for (var i = 0; i < 60; i++)
        {
            // Rises 3 units in all, three step distances, so height would be noticed if it
            // counted.
            walker.Transform.Position += new Vector3(0, 0.05f, 0);
            run.Step();
        }

        walker.Transform.Position += new Vector3(50, 0, 0);
        run.Step();
        Assert.Equal(before, steps.StepCount);
    }
}
