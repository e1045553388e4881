/*
 * Checks curve evaluation, the posing done by Animator and the axes of TouchPad. Curve tests
 * mostly call Evaluate directly, while the animator and touch pad tests build objects on a
 * HeadlessRunner's engine and advance it by hand before reading results. The order matters there:
 * a pose or an axis reflects input given before the step. CurveHolder exists so that a curve can
 * also be loaded from template text.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)] // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)] // after the last key: its value
    [InlineData(0.25f, 0.5f)] // flat tangents: the midpoint of a segment is the mean
    public void EvaluatesThroughItsKeysAndHoldsTheEnds(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void KeysMayComeInAnyOrderAndEditsApplyAtOnce()
    {
        // The keys are given latest first, and the write to keys[0] must still hit the key at time
        // 1, so the list has to keep the caller's order. The midpoint then moves from (0 + 10) / 2
        // = 5 to (0 + 20) / 2 = 10, which also shows that evaluation doesn't rely on a copy taken
        // earlier.
        var curve = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        curve.keys[0] = new Keyframe(1, 20);
        Assert.Equal(10f, curve.Evaluate(0.5f), 4);
    }

    /// <summary>
    /// The sample times avoid 0.5, where an eased curve and a straight one agree. A cubic with flat
    /// tangents would give about 0.028 at 0.1 and 0.821 at 0.73.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.73f, 0.73f)]
    public void LinearCurveIsAStraightLine(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);

    [Fact]
    public void EmptyCurveIsZero() => Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));

    [Fact]
    public void LoadsFromContentAsAnObjectOfItsFields()
    {
        // The content directory has a fresh name that doesn't exist, so the template can come only
        // from the text added below.
        using var run = new HeadlessRunner(new EngineOptions { ContentDirectory = Path.Combine(Path.GetTempPath(), "none-" + Guid.NewGuid().ToString("N")) });
        // Registration has to precede the spawn, because the template names its component by type.
        run.Engine.Components.Register(typeof(CurveHolder));
        run.Engine.Content.AddTemplateText("curved", """
            { "components": [{ "type": "CurveHolder", "curve": { "keys": [{ "time": 0, "value": 2 }, { "time": 1, "value": 4, "inTangent": 0 }] } }] }
            """);
        var o = run.Engine.Spawn("curved")!;
        Assert.Equal(3f, o.GetComponent<CurveHolder>()!.curve.Evaluate(0.5f), 4);
    }
}

public sealed class CurveHolder : Component
{
    public AnimationCurve curve = new();
}

public class AnimatorTests
{
    /// <summary>
    /// Builds npc &gt; body &gt; leg with an Animator on the root. The root stays inactive until
    /// body, leftLeg and the isChasing parameter are set, so the animator never becomes active half
    /// wired. The caller owns the returned runner and must dispose it.
    /// </summary>
    private static (HeadlessRunner Run, Animator Anim, Transform Body, Transform Leg) Character()
    {
        var run = new HeadlessRunner();
        var root = run.Engine.CreateObject("npc");
        root.SetActive(false);
        var body = run.Engine.CreateObject("body", root.Transform).Transform;
        var leg = run.Engine.CreateObject("leg", body).Transform;
        var anim = root.AddComponent<Animator>();
        anim.body = body;
        anim.leftLeg = leg;
        anim.parameters.Add(new AnimatorParameter { name = "isChasing" });
        root.SetActive(true);
        return (run, anim, body, leg);
    }

    [Fact]
    public void StandingStillKeepsTheRestPose()
    {
        var (run, anim, body, leg) = Character();
        using var _ = run;
        run.RunFor(1f);
        Assert.False(anim.IsMoving);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        Assert.True(MathUtil.Angle(leg.LocalRotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void WalkingSwingsTheLegsAndChasingHunchesTheBody()
    {
        var (run, anim, body, leg) = Character();
        using var _ = run;
        var swings = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            // The test moves the transform itself and sets no speed, so the animator has to detect
            // walking from the change in position. Ninety steps of 1.5 / 60 cover 2.25 units.
            anim.Transform.Position += new Vector3(0, 0, 1.5f / 60f);
            run.Step();
            swings.Add(MathUtil.Angle(leg.LocalRotation, Quaternion.Identity));
        }

        Assert.True(anim.IsMoving);
        // The maximum over all steps is used because a single sample could catch the leg as it
        // passes through its rest angle.
        Assert.True(swings.Max() > 15f, "the leg swings while walking");
        Assert.True(MathUtil.Angle(body.LocalRotation, Quaternion.Identity) < 8f, "upright while walking");

        // The character no longer moves from here on, so the lean comes from the parameter and not
        // from walking.
        anim.SetBool("isChasing", true);
        run.RunFor(1f);
        Assert.True(anim.GetBool("isChasing"));
        Assert.True(anim.ChaseWeight > 0.95f);
        // Rotating the up axis turns the lean into a number: for a pure forward tilt, Z is the
        // sine of the angle, so 0.35 means about 20 degrees, well beyond the 8 allowed while
        // walking.
        var lean = Vector3.Transform(Vector3.UnitY, body.LocalRotation);
        Assert.True(lean.Z > 0.35f, $"the body leans forward while chasing (up axis {lean})");
    }

    [Fact]
    public void UnknownParametersReadFalseUntilSet()
    {
        var (run, anim, _, _) = Character();
        using var __ = run;
        Assert.False(anim.GetBool("isJumping"));
        Assert.True(anim.HasParameter("isChasing"));
        // Setting a name that was never declared creates no error and the value can be read back.
        anim.SetBool("isJumping", true);
        Assert.True(anim.GetBool("isJumping"));
    }
}

public class TouchPadTests
{
    [Theory]
    [InlineData(12f, 12f, 1f, 1f)]
    [InlineData(24f, 6f, 2f, 0.5f)]
    public void SpeedsScaleTheDragPerAxis(float h, float v, float hf, float vf)
    {
        using var run = new HeadlessRunner();
        var pad = run.Engine.CreateObject("look").AddComponent<TouchPad>();
        pad.horizontalSpeed = h;
        pad.verticalSpeed = v;
        // A speed of 12 is the neutral setting: the factor is speed / 12, so 24 gives 2 and 6
        // gives 0.5.
        Assert.Equal((hf, vf), (pad.HorizontalFactor, pad.VerticalFactor));
        pad.OnPointerDown(new PointerEventData());
        pad.OnDrag(new PointerEventData { delta = new Vector2(10, 4) });
        // The drag shows up in Axis after a step. In the second row, (10, 4) becomes (20, 2).
        run.Step();
        Assert.True(pad.IsPressed);
        Assert.Equal(new Vector2(10 * hf, 4 * vf), pad.Axis);
        // A step without a new drag returns the axis to zero although the pointer is still down,
        // so Axis is movement per step and not an accumulated offset.
        run.Step();
        Assert.Equal(Vector2.Zero, pad.Axis);
        pad.OnPointerUp(new PointerEventData());
        Assert.False(pad.IsPressed);
    }
}
