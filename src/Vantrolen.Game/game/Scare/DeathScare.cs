using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The face that kills: it takes its place before the main camera, far off, and rushes into it in
/// <see cref="rushSeconds"/> (slow, then all at once), shaking harder as it comes; it then fills the
/// view, trembling, for <see cref="holdSeconds"/>, and is gone. Meanwhile the picture tears
/// (<see cref="ScreenDistortion"/>), rising through the rush, at its worst when the face arrives.
/// The clock is real time that passes while no full-screen ad covers the game.
/// </summary>
public sealed class DeathScare : Component
{
    public float rushSeconds = 0.4f;
    public float holdSeconds = 0.4f;
    public float startDistance = 3.4f;
    public float endDistance = 0.33f;

    /// <summary>Sideways shake at the end of the rush, in units.</summary>
    public float shake = 0.035f;

    private float elapsed;
    private Transform? eye;
    private int frame;

    /// <summary>Seconds of the scare played so far.</summary>
    public float Elapsed => elapsed;

    /// <summary>The scare has played out (the face is gone).</summary>
    public bool Done => elapsed >= rushSeconds + holdSeconds;

    protected override void Awake()
    {
        eye = Camera.Main(Engine)?.Transform;
        Place();
    }

    protected override void LateUpdate()
    {
        if (!Time.Frozen)
        {
            elapsed += Time.UnscaledDeltaTime;
        }

        frame++;
        if (Done)
        {
            ScreenDistortion.Of(Engine).Amount = 0;
            GameObject.Destroy();
            return;
        }

        Place();
    }

    protected override void OnDestroy() => ScreenDistortion.Of(Engine).Amount = 0;

    private void Place()
    {
        var rush = MathUtil.Clamp01(elapsed / MathF.Max(rushSeconds, 0.01f));
        var closing = MathF.Pow(rush, 2.4f);
        var distance = startDistance + (endDistance - startDistance) * closing;

        // A shake that grows with the rush and stays violent while the face fills the view.
        var amount = shake * (0.25f + 0.75f * rush);
        var jitter = new Vector3(Wobble(frame, 1) * amount, Wobble(frame, 2) * amount, 0);
        var roll = Wobble(frame, 3) * 9f * rush;
        // Through the rush the tearing rises; once the face is there it comes in fits, so that
        // between them the face can be seen.
        ScreenDistortion.Of(Engine).Amount = rush < 1f ? 0.25f + 0.75f * rush : (Wobble(frame / 3, 4) > 0.2f ? 1f : 0.35f);

        if (eye is null)
        {
            return;
        }

        Transform.Position = eye.Position + Vector3.Transform(new Vector3(0, 0, distance) + jitter, eye.Rotation);
        Transform.Rotation = eye.Rotation * MathUtil.Euler(0, 180, roll);
    }

    /// <summary>A jerky value in −1..1 that changes every frame.</summary>
    private static float Wobble(int frame, int axis)
    {
        var x = (uint)(frame * 73856093) ^ (uint)(axis * 19349663);
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFF) / 32767.5f - 1f;
    }
}
