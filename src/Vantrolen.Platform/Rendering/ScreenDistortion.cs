using System.Runtime.CompilerServices;

namespace Vantrolen.Platform;

/// <summary>
/// How hard the picture of the world is being torn at this moment (a scare): 0 is a clean picture,
/// 1 the worst. The host's post pass shifts bands of lines sideways, splits the colours, pulses the
/// picture and adds heavy noise in proportion. Game code sets it; nothing else does.
/// </summary>
public sealed class ScreenDistortion
{
    private static readonly ConditionalWeakTable<Engine, ScreenDistortion> All = new();
    private float amount;

    public static ScreenDistortion Of(Engine engine) => All.GetValue(engine, static _ => new ScreenDistortion());

    public float Amount
    {
        get => amount;
        set => amount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
