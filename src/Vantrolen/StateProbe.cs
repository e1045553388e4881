using System.Globalization;
using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>
/// For scripted runs (setting "debug.probe" = true): after every drawn frame the host reports what a
/// player would see as one log line: "Probe: frame N, window WxH, scene S, focus F, player (x, y, z),
/// camera (x, y, z), yaw Y, first|third person", ending at "no player" when there is none. F is the
/// name of the control the keyboard focus is on, or "none". Window tests wait for these lines instead of sleeping, so a slow machine
/// only makes them slower. Off by default: it costs a scan of the world when the player changes.
/// </summary>
internal sealed class StateProbe(Engine engine)
{
    public const string SettingKey = "debug.probe";
    public const string Prefix = "Probe: ";

    private readonly bool enabled = engine.Settings.GetBool(SettingKey, false);
    private MyPlayer? player;
    private long frame;

    /// <summary>Called after a frame has been drawn.</summary>
    public void FrameDrawn(int width, int height)
    {
        if (!enabled)
        {
            return;
        }

        frame++;
        if (player is null || player.IsDestroyed || !player.GameObject.ActiveInHierarchy)
        {
            player = engine.FindComponent<MyPlayer>();
        }

        engine.Log.Info(Prefix + Describe(width, height));
    }

    private string Describe(int width, int height)
    {
        var scene = engine.Scenes.ActiveSceneName;
        var focus = engine.Ui.MenuFocused?.Name ?? "none";
        var head = string.Create(CultureInfo.InvariantCulture, $"frame {frame}, window {width}x{height}, scene {scene}, focus {focus}, ");
        if (player is null)
        {
            return head + "no player";
        }

        var p = player.Transform.Position;
        var view = Camera.Main(engine)?.Transform ?? player.Transform;
        var c = view.Position;
        var yaw = MathF.Atan2(view.Forward.X, view.Forward.Z) * 180f / MathF.PI;
        return head + string.Create(CultureInfo.InvariantCulture,
            $"player ({p.X:F2}, {p.Y:F2}, {p.Z:F2}), camera ({c.X:F2}, {c.Y:F2}, {c.Z:F2}), yaw {yaw:F1}, {(player.isFps ? "first" : "third")} person");
    }
}
