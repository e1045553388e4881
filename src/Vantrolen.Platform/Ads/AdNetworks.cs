namespace Vantrolen.Platform;

/// <summary>
/// The two stand-in ad networks of the desktop build and the screen they show their test ads on.
/// Their events reach the game on the main thread, at the frame's fixed point (after HTTP
/// completions): what a load, a show or the test driver brings about in one frame is delivered,
/// in the order it happened, in the same frame's <see cref="Tick"/>; events raised by the
/// handlers themselves (a reload after a close) follow in the next frame.
/// </summary>
public sealed class AdNetworks
{
    private readonly List<Action> events = new();
    private readonly Random random = new();

    internal AdNetworks(Engine engine)
    {
        Engine = engine;
        Screen = new AdScreen(this);
        First = new FirstAdNetwork(this, new AdNetworkSettings(engine.Settings, AdNetworkSettings.FirstPrefix));
        Second = new SecondAdNetwork(this, new AdNetworkSettings(engine.Settings, AdNetworkSettings.SecondPrefix));
    }

    public FirstAdNetwork First { get; }

    public SecondAdNetwork Second { get; }

    /// <summary>The full-screen ad and the banners on show.</summary>
    public AdScreen Screen { get; }

    internal Engine Engine { get; }

    internal double Now => Engine.Time.RealTime;

    /// <summary>The test ads' poster number <paramref name="index"/>, counting round the game's posters.</summary>
    internal AdPoster Poster(int index)
    {
        var posters = Engine.Options.AdPosters;
        return posters.Count == 0 ? AdPoster.Plain : posters[index % posters.Count];
    }

    /// <summary>Queues an event for delivery on the main thread.</summary>
    internal void Post(Action deliver) => events.Add(deliver);

    /// <summary>True with probability <paramref name="share"/>; no number is drawn for 0 and 1.</summary>
    internal bool Roll(float share) => share >= 1f || (share > 0f && random.NextDouble() < share);

    /// <summary>While a full-screen ad is up it takes the pointer and the game gets no input.</summary>
    internal bool TakeInput(InputState input) => Screen.TakeInput(input, Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight);

    internal void Tick()
    {
        Screen.Advance(Engine.Time.UnscaledDeltaTime);
        First.ResolveDue(Now);
        Second.ResolveDue(Now);

        var count = events.Count;
        if (count == 0)
        {
            return;
        }

        var batch = events.GetRange(0, count);
        events.RemoveRange(0, count);
        foreach (var deliver in batch)
        {
            try
            {
                deliver();
            }
            catch (Exception ex)
            {
                Engine.Log.Error($"An ad event handler failed: {ex}");
            }
        }
    }
}
