using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Stops game time while its object is shown: on the house-ad panel, which covers the scene as a
/// network's full-screen ad does, so the story's timers and its dangers wait for the player behind it.
/// </summary>
public sealed class HoldsGameTime : Component
{
    protected override void OnEnable() => Time.Hold(this);

    protected override void OnDisable() => Time.Release(this);

    protected override void OnDestroy() => Time.Release(this);
}
