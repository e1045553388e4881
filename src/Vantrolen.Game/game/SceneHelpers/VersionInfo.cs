using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows the application's version on the label of its object.</summary>
public sealed class VersionInfo : Component
{
    protected override void Awake()
    {
        if (GetComponent<Label>() is { } label)
        {
            label.text = Engine.App.Version;
        }
    }
}
