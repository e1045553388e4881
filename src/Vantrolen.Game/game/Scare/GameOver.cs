using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The game-over screen: removes the live action and plays the death out in full, in order. First
/// the <see cref="scare"/> (the face that rushes the camera) for <see cref="scareSeconds"/>; then the
/// <see cref="screen"/> with its text, which holds at least <see cref="holdSeconds"/> before anything
/// else may come (<see cref="afterHold"/>, when the content names one, only then); and the menu once
/// <see cref="redirectDelay"/> has passed, never before the hold has ended. Until the hold has ended
/// the clock is real time that passes while no full-screen ad covers the game, so an ad that opens
/// over a death does not eat the death screen; after it, plain real time. The saved progress is left
/// as it was.
/// </summary>
public sealed class GameOver : Component
{
    public float redirectDelay = 3f;
    public string targetScene = "MainMenu";
    public Label? goText;
    public string txt = "";

    /// <summary>What plays before the screen shows (spawned at once).</summary>
    public Template? scare;
    public float scareSeconds;

    /// <summary>The part that shows "You Died"; hidden during the scare.</summary>
    public GameObject? screen;
    public float holdSeconds;

    /// <summary>Spawned once the screen has held its time; our game-over names none, since no ad
    /// break may follow a death within the quiet time.</summary>
    public Template? afterHold;

    /// <summary>Seconds of the death played so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The screen with its text is up.</summary>
    public bool ScreenShown { get; private set; }

    /// <summary>The screen has held its time.</summary>
    public bool Held { get; private set; }

    protected override void Awake()
    {
        Engine.FindWithTag(StoryFlow.ActionsTag)?.Destroy();
        if (goText is not null)
        {
            goText.text = txt;
        }

        if (scare is not null && scareSeconds > 0)
        {
            screen?.SetActive(false);
            HideTheScenesScreens();
            Spawn(scare);
        }

        StartWakeRoutine(PlayOut);
    }

    protected override void Update()
    {
        if (!Time.Frozen)
        {
            Elapsed += Time.UnscaledDeltaTime;
        }
    }

    /// <summary>Nothing of the game's screen (the objective, the controls) stands between the face and
    /// the player: the scene's own canvases below this one go (the scene is left at the end anyway);
    /// those that outlive scene loads (ad banners) stay as they are.</summary>
    private void HideTheScenesScreens()
    {
        var own = GetComponent<Canvas>()?.sortingOrder ?? int.MaxValue;
        foreach (var canvas in Engine.FindComponents<Canvas>())
        {
            var root = canvas.Transform;
            while (root.Parent is not null)
            {
                root = root.Parent;
            }

            if (canvas.GameObject != GameObject && canvas.sortingOrder < own && !root.GameObject.SurvivesSceneLoads)
            {
                canvas.GameObject.SetActive(false);
            }
        }
    }

    private IEnumerator PlayOut()
    {
        var showAt = scare is not null ? scareSeconds : 0f;
        while (Elapsed < showAt)
        {
            yield return null;
        }

        screen?.SetActive(true);
        ScreenShown = true;
        while (Elapsed < showAt + holdSeconds)
        {
            yield return null;
        }

        Held = true;
        if (afterHold is not null)
        {
            Spawn(afterHold);
        }
        if (redirectDelay > Elapsed)
        {
            yield return new WaitForSecondsRealtime(redirectDelay - Elapsed);
        }

        Engine.Scenes.LoadAsync(targetScene);
    }
}
