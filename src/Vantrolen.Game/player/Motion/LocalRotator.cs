using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Swings its object back and forth about <see cref="Axis"/> (in the parent's axes): every frame the
/// loop time advances and wraps at <see cref="LoopLength"/>, and the local rotation becomes the
/// start rotation turned by <see cref="Curve"/>(time ÷ loop length) × <see cref="MaxAngle"/> degrees.
/// </summary>
public sealed class LocalRotator : Component
{
    public float MaxAngle = 15f;
    public AnimationCurve Curve = new();
    public float LoopLength = 1f;
    public float Offset;
    public Vector3 Axis = new(0, 1, 0);

    private Quaternion startRotation = Quaternion.Identity;
    private float elapsedTime;
    private bool reportedBadSetup;

    /// <summary>Time within the loop, in seconds.</summary>
    public float ElapsedTime => elapsedTime;

    protected override void OnEnable() => elapsedTime = Offset;

    protected override void Start()
    {
        startRotation = Transform.LocalRotation;
        elapsedTime = Offset;
    }

    protected override void Update()
    {
        // A loop of no length or a zero axis would write NaN into the rotation.
        if (!(LoopLength > 0) || Axis == Vector3.Zero)
        {
            if (!reportedBadSetup)
            {
                Log.Error($"LocalRotator on '{GameObject.Name}': LoopLength {LoopLength} must be positive and Axis {Axis} not zero; the object keeps its rotation");
                reportedBadSetup = true;
            }

            return;
        }

        if (float.IsNaN(elapsedTime))
        {
            elapsedTime = 0;
        }

        var t = elapsedTime + Time.DeltaTime;
        var r = t - LoopLength * MathF.Floor(t / LoopLength);
        r = Math.Clamp(r, 0f, LoopLength);
        elapsedTime = r;
        var c = Curve.Evaluate(r / LoopLength);
        Transform.LocalRotation = MathUtil.AngleAxis(c * MaxAngle, Axis) * startRotation;
    }
}
