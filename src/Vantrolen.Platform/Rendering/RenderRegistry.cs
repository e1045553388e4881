using System.Runtime.CompilerServices;

namespace Vantrolen.Platform;

/// <summary>
/// The active, enabled cameras, renderers, lights and render settings of one engine, kept up to
/// date by the components themselves as they are enabled and disabled, so the host can draw a
/// frame without scanning the world.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<Engine, RenderRegistry> Registries = new();

    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<RenderSettings> settings = new();

    public static RenderRegistry Of(Engine engine) => Registries.GetValue(engine, static _ => new RenderRegistry());

    /// <summary>Active cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The render settings enabled last, or null when no active object carries any.</summary>
    public RenderSettings? Settings => settings.Count == 0 ? null : settings[^1];

    /// <summary>The camera that draws: the active camera with the highest depth; the earliest
    /// enabled one among equals. Null when no camera is active.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (best is null || c.depth > best.depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer r) => renderers.Add(r);

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(RenderSettings s) => settings.Add(s);

    internal void Remove(RenderSettings s) => settings.Remove(s);
}
