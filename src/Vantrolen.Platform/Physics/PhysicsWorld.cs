namespace Vantrolen.Platform;

/// <summary>The 3D physics world, stepped in the engine's fixed step. (Stub: filled in by the physics work.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Advances bodies by <paramref name="dt"/> and delivers trigger enter and exit callbacks.</summary>
    internal void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }

    public void Dispose()
    {
    }
}
