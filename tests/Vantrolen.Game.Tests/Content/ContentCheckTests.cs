/*
 * Checks the content by running it headless rather than by reading its text. A short-lived engine
 * supplies the scene and template names as theory cases; each case then starts its own scratch
 * engine, loads or spawns its subject, steps it and requires an empty error log. Only then does
 * CheckReferences walk the live objects and look up the names they hold in the same engine's
 * content and sounds.
 */
namespace Vantrolen.Game.Tests;

/// <summary>
/// Every scene and template of the game loads and builds without an error, and every story action
/// and scene that the content names (trigger names, timers, NPC triggers, chained triggers, button
/// bindings) exists, and so does every sound clip (the game's sounds), played at once or later.
/// </summary>
[Collection("game")]
public sealed class ContentCheckTests
{
    public static TheoryData<string> Scenes() => new(NewEngineNames(static e => e.Content.SceneNames));

    public static TheoryData<string> Templates() => new(NewEngineNames(static e => e.Content.TemplateNames));

    private static string[] NewEngineNames(Func<Engine, IEnumerable<string>> names)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        // The names are copied to an array before the using disposes the engine they are read
        // from.
        return names(run.Engine).ToArray();
    }

    /// <summary>A scratch engine with the persistent managers alive, as the game has them, and
    /// for templates also the player (whose screen shows the story actions' lines).</summary>
    private static HeadlessRunner Scratch(bool withPlayer = false)
    {
        // NewRun clears the static managers left by an earlier test, so it has to come before the
        // spawns. The caller owns the returned run and disposes it.
        var run = GameFixture.NewRun();
        Assert.NotNull(run.Engine.Spawn("GameManagers"));
        if (withPlayer)
        {
            Assert.NotNull(run.Engine.Spawn("PlayerRig"));
        }

        return run;
    }

    /// <summary>
    /// The theories take their cases from the content itself, so a scene or template that
    /// disappeared would only drop its case. The fixed names here make such a loss fail.
    /// </summary>
    [Fact]
    public void TheGameHasItsStoryScenesAndTemplates()
    {
        using var run = Scratch();
        foreach (var scene in new[] { "Intro", "MainMenu", "Welmora", "Hutan", "TheEnd" })
        {
            Assert.True(run.Engine.Content.HasScene(scene), scene);
        }

        foreach (var template in new[] { "Loading", "GameOver", "action0" })
        {
            Assert.True(run.Engine.Content.HasTemplate(template), template);
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneBuildsWithoutErrorsAndNamesOnlyWhatExists(string scene)
    {
        using var run = Scratch();
        Assert.True(run.LoadScene(scene), ErrorsOf(run));
        // Errors logged while these two frames run count as well as those from loading.
        run.Step(2);

        Assert.Empty(ErrorsOf(run));
        // The roots are taken after the steps and are not filtered by origin, so manager objects
        // still alive are checked too and reported under this scene's name.
        CheckReferences(run, run.Engine.Roots.ToArray(), scene);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void TemplateSpawnsWithoutErrorsAndNamesOnlyWhatExists(string template)
    {
        using var run = Scratch(withPlayer: true);
        var copy = run.Engine.Spawn(template);
        Assert.NotNull(copy);
        run.Step();

        Assert.Empty(ErrorsOf(run));
        // Only the spawned copy and its children are checked, not the managers or the player.
        CheckReferences(run, [copy], template);
    }

    [Fact]
    public void EveryStoryActionIsTaggedAndSpawnsItsOwnNameAsClone()
    {
        using var run = Scratch();
        var actions = run.Engine.Content.TemplateNames.Where(n => n.StartsWith("action", StringComparison.Ordinal)).ToArray();
        // Without this floor the loop below could pass with no actions to check; on failure the
        // message lists the names that were found.
        Assert.True(actions.Length >= 5, string.Join(", ", actions));
        foreach (var name in actions)
        {
            var copy = run.Engine.Spawn(name)!;
            Assert.Equal((name + "(Clone)", "Actions"), (copy.Name, copy.Tag));
        }
    }

    /// <summary>
    /// Joins the error-level log lines into one text, which is empty when there are none, so it
    /// serves both Assert.Empty and as a failure message.
    /// </summary>
    private static string ErrorsOf(HeadlessRunner run) =>
        string.Join("\n", run.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

    /// <summary>
    /// Stops at the first bad reference; file only labels the message. Tagged objects are found by
    /// walking the tree with Objects, components by GetComponentsInChildren with inactive ones
    /// included, since a disabled screen or button may be activated later.
    /// </summary>
    private static void CheckReferences(HeadlessRunner run, GameObject[] roots, string file)
    {
        var content = run.Engine.Content;
        // Any template satisfies this, whether or not its name starts with "action".
        void Action(string name, string where) => Assert.True(content.HasTemplate(name), $"{file}: {where} names the missing story action '{name}'");
        void Scene(string name, string where) => Assert.True(content.HasScene(name), $"{file}: {where} names the missing scene '{name}'");
        void Clip(string name, string where) => Assert.True(run.Engine.Options.Sounds.IsClip(name), $"{file}: {where} plays the missing sound clip '{name}'");

        foreach (var root in roots)
        {
            foreach (var o in Objects(root))
            {
                if (o.CompareTag("Trigger"))
                {
                    var trigger = TriggerName.Parse(o.Name);
                    Action(trigger.Action, $"trigger '{o.Name}'");
                    // A scene trigger needs both its action and its scene to exist.
                    if (trigger.IsSceneTrigger)
                    {
                        Scene(trigger.Scene!, $"trigger '{o.Name}'");
                    }
                }

                if (o.CompareTag("NPCTrigger"))
                {
                    // Here the whole object name is the action name; nothing is parsed out of it.
                    Action(o.Name, $"NPC trigger '{o.Name}'");
                }
            }

            foreach (var timer in root.GetComponentsInChildren<ChangeActionByTimer>(includeInactive: true))
            {
                Action(timer.action, $"the timer on '{timer.Name}'");
            }

            foreach (var timer in root.GetComponentsInChildren<OpenSceneByTimer>(includeInactive: true))
            {
                Scene(timer.scene, $"the scene timer on '{timer.Name}'");
            }

            foreach (var screen in root.GetComponentsInChildren<GameOver>(includeInactive: true))
            {
                Scene(screen.targetScene, $"the game-over screen '{screen.Name}'");
            }

            // An empty firstAction is allowed and skipped, whereas the timers above are checked
            // whatever their name is.
            foreach (var init in root.GetComponentsInChildren<SceneInit>(includeInactive: true).Where(i => i.firstAction.Length > 0))
            {
                Action(init.firstAction, $"the first action of '{init.Name}'");
            }

            // A footsteps component's own source takes its clip at the first step.
            var footsteps = root.GetComponentsInChildren<Footsteps>(includeInactive: true);
            foreach (var steps in footsteps)
            {
                Clip(steps.clip, $"the footsteps of '{steps.Name}'");
            }

            // A source with an empty clip is skipped only if a Footsteps sits on the same object,
            // not merely elsewhere under the root. Any other empty clip goes to the check like a
            // named one.
            foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true).Where(s => s.clip.Length > 0 || !footsteps.Any(f => f.GameObject == s.GameObject)))
            {
                Clip(source.clip, $"the sound on '{source.Name}'");
            }

            foreach (var chain in root.GetComponentsInChildren<ChainedTrigger>(includeInactive: true))
            {
                // Outside action mode a missing actionToSpawn is accepted.
                Assert.True(!chain.actionSpawner || chain.actionToSpawn is not null, $"{file}: '{chain.Name}' is in action mode without an action");
            }

            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                foreach (var binding in button.onClick)
                {
                    // Validate returns null for a good binding and otherwise the problem, which
                    // becomes part of the message.
                    Assert.True(binding.Validate() is null, $"{file}: button '{button.Name}': {binding.Validate()}");
                    var argument = binding.argument as string;
                    // Bindings outside these cases need only pass Validate. An argument that is
                    // null or not a string is looked up as the empty name.
                    switch (binding.target, binding.method)
                    {
                        case (ButtonClick, nameof(ButtonClick.StartNewAction)):
                            Action(argument ?? "", $"button '{button.Name}'");
                            break;
                        case (ButtonClick or SceneThingy or BClicks, "OpenScene"):
                            Scene(argument ?? "", $"button '{button.Name}'");
                            break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Yields the root before its descendants, depth first, so a trigger nested at any level is
    /// reached.
    /// </summary>
    private static IEnumerable<GameObject> Objects(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var o in Objects(child.GameObject))
            {
                yield return o;
            }
        }
    }
}
