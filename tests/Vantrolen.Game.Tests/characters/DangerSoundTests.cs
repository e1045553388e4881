/*
 * Loads scenes or spawns story templates in a headless game and judges sound by the state of the
 * audio sources: their held flag, volume and pitch. The scene tests begin with StartAt, which
 * leaves the chosen scene running at the chosen action. The pause test presses Escape twice and
 * follows the same sources before, during and after the panel, while the story test needs no scene
 * and reads each source's pause setting. The approach test moves the player towards the creature
 * and compares successive readings.
 */
namespace Vantrolen.Game.Tests.Characters;

/// <summary>The sounds of danger, headless with the real content: the crypt's rumble and a creature's
/// heartbeat, breath and rasp hold still under the pause panel while the wind plays on; a creature's
/// heartbeat and breath rise and quicken as it nears; the end scene has its dawn.</summary>
[Collection("game")]
public sealed class DangerSoundTests
{
    private static HeadlessRunner StartAt(string scene, string action)
    {
        // Both preferences are set before the load, because tests look for the chosen action's
        // objects, such as action3b(Clone), right after it. The caller owns the returned run and
        // disposes it.
        var run = GameFixture.NewRun();
        run.Engine.Prefs.SetString("currentScene", scene);
        run.Engine.Prefs.SetString("currentAction", action);
        Assert.True(run.LoadScene(scene));
        run.Step(2);
        return run;
    }

    private static void PressEscape(HeadlessRunner run) => GameFixture.Press(run, Key.Escape);

    [Theory]
    [InlineData("Makam", "action10", "rumble", true)]
    [InlineData("Makam", "action10", "heartbeat", true)]
    [InlineData("Makam", "action10", "breath", true)]
    [InlineData("Makam", "action10", "rasp", true)]
    [InlineData("Welmora", "action3b", "wind", false)]
    [InlineData("Welmora", "action3b", "heartbeat", true)]
    public void TensionSoundsHoldUnderThePausePanel(string scene, string action, string clip, bool held)
    {
        using var run = StartAt(scene, action);
        // The list is fixed here so that all three phases check the same objects. It must not be
        // empty, since Assert.All passes on an empty list.
        var sources = run.Engine.FindComponents<AudioSource>().Where(s => s.clip == clip).ToList();
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.False(s.HeldByPause));

        PressEscape(run);
        Assert.NotNull(run.Engine.Find("PauseMenu(Clone)"));
        Assert.All(sources, s => Assert.Equal(held, s.HeldByPause));
        // A held loop must still count as playing. A sound that does not loop may simply have run
        // out, so it is exempt.
        Assert.All(sources, s => Assert.True(!s.loop || s.IsPlaying, $"{clip} stopped instead of holding"));

        PressEscape(run);
        Assert.Null(run.Engine.Find("PauseMenu(Clone)"));
        Assert.All(sources, s => Assert.False(s.HeldByPause));
    }

    public static TheoryData<string> StoryActions()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        return new(run.Engine.Content.TemplateNames.Where(n => n.StartsWith("action", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    /// <summary>What a story action plays is the story's tension (steps behind, a bell, a shriek): none
    /// of it plays on under the pause panel.</summary>
    [Theory]
    [MemberData(nameof(StoryActions))]
    public void EverySoundOfAStoryActionHoldsUnderThePause(string action)
    {
        using var run = GameFixture.NewRun();
        var copy = run.Engine.Spawn(action)!;
        // Inactive children are searched too, or a source that starts switched off would be
        // missed. Collecting names lets one failure list every offender.
        var playsOn = copy.GetComponentsInChildren<AudioSource>(includeInactive: true).Where(s => !s.pausesWithGame).Select(s => $"{s.GameObject.Name} ({s.clip})").ToList();
        Assert.True(playsOn.Count == 0, $"{action} plays on under the pause: {string.Join(", ", playsOn)}");
    }

    [Fact]
    public void HeartbeatAndBreathRiseAsTheCreatureNears()
    {
        using var run = StartAt("Welmora", "action3b");
        var hunter = run.Engine.Find("action3b(Clone)")!.GetComponentInChildren<MorviEnemyMover>()!;
        var body = run.Engine.FindWithTag("Player")!;
        var heart = hunter.GameObject.GetComponentsInChildren<AudioSource>().Single(s => s.clip == "heartbeat");
        var breath = hunter.GameObject.GetComponentsInChildren<AudioSource>().Single(s => s.clip == "breath");
        var rasp = hunter.GameObject.GetComponentsInChildren<AudioSource>().Single(s => s.clip == "rasp");
        Assert.True(rasp.spatial, "the creature's own sound does not come from where it is");

        var readings = new List<(float Heart, float HeartPitch, float Breath)>();
        foreach (var distance in new[] { 20f, 12f, 6f, 2f })
        {
            // The offset is taken from the creature's present position on each round, so the
            // distance holds even if it has moved. The step then lets volume and pitch follow.
            body.Transform.Position = hunter.Transform.Position + new System.Numerics.Vector3(distance, 0, 0);
            run.Step();
            readings.Add((heart.volume, heart.pitch, breath.volume));
        }

        Assert.Equal(0f, readings[0].Heart);
        // Zip pairs neighbouring readings: 20 with 12, 12 with 6, 6 with 2. Heart volume and pitch
        // must rise strictly, while breath may stay level between two distances.
        Assert.True(readings.Zip(readings.Skip(1)).All(p => p.Second.Heart > p.First.Heart && p.Second.Breath >= p.First.Breath && p.Second.HeartPitch > p.First.HeartPitch),
            "heartbeat and breath do not rise as it nears: " + string.Join(", ", readings));
    }

    [Fact]
    public void TheEndHasItsDawn()
    {
        using var run = StartAt("TheEnd", "action14");
        Assert.Contains(run.Engine.FindComponents<AudioSource>(), s => s.clip == "dawn" && s.IsPlaying);
    }
}
