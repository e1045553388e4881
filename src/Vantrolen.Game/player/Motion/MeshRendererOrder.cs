using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Gives the renderer on its object the drawing order <see cref="Order"/> whenever it is enabled.</summary>
public sealed class MeshRendererOrder : Component
{
    public int Order;

    protected override void OnEnable()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.sortingOrder = Order;
        }
    }
}
