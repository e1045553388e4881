using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// A faint way-finding glow at the place a story action sends the player to. Its meshes and lights
/// (the object's children) show at full strength from <see cref="farDistance"/> away and fade out
/// as the player comes within <see cref="nearDistance"/>, measured on the ground plane, so it never
/// sits in the player's face at the goal. The preference <see cref="PrefKey"/> set to 0 hides it.
/// </summary>
public sealed class WayMarker : Component
{
    public const string PrefKey = "waymarker";
    public const string PlayerTag = "Player";

    public float nearDistance = 2.5f;
    public float farDistance = 9f;

    // The setting is read again now and then, so a change in the settings panel shows without a
    // preference read every frame.
    private const float SettingCheckSeconds = 0.5f;

    private readonly List<(MeshRenderer Renderer, Color Color)> meshes = new();
    private readonly List<(Light Light, float Intensity)> lights = new();
    private float settingCheckIn;
    private bool shown = true;

    /// <summary>Whether the player wants way markers (on unless turned off).</summary>
    public static bool IsOn(PreferenceStore prefs) => prefs.GetInt(PrefKey, 1) != 0;

    /// <summary>How strongly the marker shows (0..1) for the player standing at <paramref name="player"/>.</summary>
    public float StrengthAt(Vector3 player)
    {
        var to = Transform.Position - player;
        to.Y = 0;
        var span = MathF.Max(0.01f, farDistance - nearDistance);
        var k = Math.Clamp((to.Length() - nearDistance) / span, 0f, 1f);
        return k * k * (3 - 2 * k);
    }

    /// <summary>The strength shown in the last frame; −1 before the first.</summary>
    public float Strength { get; private set; } = -1;

    protected override void Awake()
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            meshes.Add((renderer, renderer.color));
        }

        foreach (var light in GameObject.GetComponentsInChildren<Light>(includeInactive: true))
        {
            lights.Add((light, light.intensity));
        }
    }

    protected override void OnEnable() => settingCheckIn = 0;

    protected override void Update()
    {
        settingCheckIn -= Engine.Time.UnscaledDeltaTime;
        if (settingCheckIn <= 0)
        {
            settingCheckIn = SettingCheckSeconds;
            shown = IsOn(Engine.Prefs);
        }

        var body = Engine.FindWithTag(PlayerTag);
        var strength = shown && body is not null ? StrengthAt(body.Transform.Position) : 0f;
        if (strength == Strength)
        {
            return;
        }

        Strength = strength;
        foreach (var (renderer, color) in meshes)
        {
            renderer.color = color with { A = color.A * strength };
            renderer.Enabled = strength > 0;
        }

        foreach (var (light, intensity) in lights)
        {
            light.intensity = intensity * strength;
            light.Enabled = strength > 0;
        }
    }
}
