namespace Vantrolen.Desktop.Tests;

/// <summary>
/// Test classes run in parallel with each other. Tests that drive the shared X display's pointer
/// or keyboard (xdotool) belong to this collection: it runs alone, after every other test, so
/// that no other window covers theirs or takes its keyboard focus. Put
/// <c>[Collection(WindowInputCollection.Name)]</c> on every class with a <see cref="WindowInputFactAttribute"/>
/// test; <see cref="SuiteLayoutTests"/> checks that none is left out. Windows that only take
/// screenshots of their own frames (<c>--screenshot</c>) run in parallel like any other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowInputCollection
{
    public const string Name = "Window input";
}
