/*
 * Steps the components that turn, move or order objects through frames of a chosen length and
 * compares the result with values worked out by hand. Run fixes the frame time, which decides how
 * far one Step carries a motion, and Rotator builds a lamp whose loop, offset, curve and start
 * rotation are in place before it wakes. Angles and positions are mostly compared with a small
 * tolerance, because they come from float arithmetic.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Motion;

public class MotionTests
{
    private static HeadlessRunner Run(float frame = 0.05f) => new(GameAssembly.Options()) { FrameTime = frame };

    /// <summary>
    /// Without other arguments the curve rises evenly from 0 to 1 and the lamp starts unrotated.
    /// Axis and MaxAngle are not set here; tests that need them set them on the returned component
    /// before the first step.
    /// </summary>
    private static LocalRotator Rotator(HeadlessRunner run, float loop, float offset, AnimationCurve? curve = null, Quaternion? start = null)
    {
        var o = run.Engine.CreateObject("lamp");
        o.SetActive(false);
        // Set while the object is inactive, because the rotator swings about the rotation it finds
        // at its start.
        o.Transform.LocalRotation = start ?? Quaternion.Identity;
        var r = o.AddComponent<LocalRotator>();
        r.LoopLength = loop;
        r.Offset = offset;
        r.Curve = curve ?? AnimationCurve.Linear(0, 0, 1, 1);
        o.SetActive(true);
        return r;
    }

    [Theory]
    [InlineData(2f, 1.85f, 0.1f, 1.95f)]
    [InlineData(2f, 1.95f, 0.1f, 0.05f)] // wraps at the loop length
    [InlineData(2f, 0f, 0.1f, 0.1f)]
    [InlineData(1f, 0.5f, 0.25f, 0.75f)]
    [InlineData(0.5f, 0.4f, 0.25f, 0.15f)]
    public void LoopTimeAdvancesAndWraps(float loop, float offset, float frame, float expected)
    {
        using var run = Run(frame);
        var r = Rotator(run, loop, offset);
        run.Step();
        // The time starts at the offset and grows by one frame. In the second case 1.95 + 0.1 =
        // 2.05 passes the loop of 2 and leaves 0.05; in the last, 0.4 + 0.25 - 0.5 = 0.15.
        Assert.Equal(expected, r.ElapsedTime, 4);
    }

    [Fact]
    public void OffsetStartsMidCurveAgainAfterReenabling()
    {
        using var run = Run(0.001f);
        var r = Rotator(run, 2f, 1f, AnimationCurve.Linear(0, 0, 1, 1));
        r.MaxAngle = 40f;
        run.Step();
        // An offset of 1 in a loop of 2 is halfway, where the curve gives 0.5, and 0.5 * 40 = 20
        // degrees. The tiny frame adds only about 0.02 degrees, which the rounding to whole
        // degrees absorbs.
        Assert.Equal(20f, MathUtil.Angle(r.Transform.LocalRotation, Quaternion.Identity), 0);
        run.FrameTime = 0.25f;
        // Three quarter-second steps bring the time to about 1.75, so finding exactly 1 after
        // re-enabling shows that it went back to the offset.
        run.Step(3);
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        Assert.Equal(1f, r.ElapsedTime);
        run.FrameTime = 0.001f;
        run.Step();
        Assert.Equal(20f, MathUtil.Angle(r.Transform.LocalRotation, Quaternion.Identity), 0);
    }

    [Theory]
    [InlineData(1f, 15f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 7.5f)]
    public void CurveValueScalesTheSwingAboutTheParentAxisFromTheStartRotation(float curveValue, float expectedDegrees)
    {
        using var run = Run();
        var start = MathUtil.Euler(0, 90, 0);
        var r = Rotator(run, 1f, 0f, AnimationCurve.Constant(curveValue), start);
        r.Axis = new Vector3(1, 0, 0);
        run.Step();
        // The swing is the curve value times 15 degrees, the limit when MaxAngle is not set.
        // Multiplying from the left turns about the parent's axis; with a start of 90 degrees
        // about Y, the other order would give a different rotation.
        var expected = MathUtil.AngleAxis(curveValue * 15f, Vector3.UnitX) * start;
        Assert.True(MathUtil.Angle(expected, r.Transform.LocalRotation) < 0.01f);
        // Angle has no sign, so a curve value of -0.5 is expected as 7.5.
        Assert.Equal(expectedDegrees, MathUtil.Angle(start, r.Transform.LocalRotation), 2);
    }

    [Fact]
    public void LoopTimeThatIsNotANumberRestartsAtZero()
    {
        using var run = Run(0.1f);
        var r = Rotator(run, 1f, float.NaN);
        run.Step();
        // One frame of 0.1 counted from zero, so the invalid offset has no part in the result.
        Assert.Equal(0.1f, r.ElapsedTime, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)] // no axis to turn about
    public void ALoopOfNoLengthOrAZeroAxisLeavesTheRotationAndLogsOnce(float loop, float axisX, float axisY, float axisZ)
    {
        using var run = Run(0.1f);
        var start = MathUtil.Euler(0, 30, 0);
        var r = Rotator(run, loop, 0f, start: start);
        r.Axis = new Vector3(axisX, axisY, axisZ);
        // Three frames, so that a message repeated per frame would be counted three times below.
        run.Step(3);

        Assert.Equal(start, r.Transform.LocalRotation);
        Assert.Equal(1, run.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("LocalRotator on 'lamp':", StringComparison.Ordinal)));
    }

    [Fact]
    public void BillboardFacesTheCameraAndStaysPutWithoutOne()
    {
        using var run = Run();
        var board = run.Engine.CreateObject("board");
        board.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        board.AddComponent<FacingTowardsPlayer>();
        // No camera exists yet, so this step must leave the rotation exactly as it was set.
        run.Step();
        Assert.Equal(MathUtil.Euler(0, 30, 0), board.Transform.Rotation);

        var cam = run.Engine.CreateObject("camera");
        cam.Transform.Position = new Vector3(-5, 0, 0);
        cam.AddComponent<Camera>();
        run.Step();
        // The board is at the origin and the camera at x = -5, so the forward direction must be
        // minus X.
        Assert.True(Vector3.Distance(-Vector3.UnitX, board.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void CamLookAtTurnsTowardsItsTarget()
    {
        using var run = Run();
        var target = run.Engine.CreateObject("target");
        target.Transform.Position = new Vector3(0, 10, 10);
        var looker = run.Engine.CreateObject("eye");
        looker.AddComponent<CamLookAt>().looktarget = target;
        run.Step();
        // The looker stands at the origin, so the direction to (0, 10, 10) is (0, 1, 1) brought to
        // length one.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, 1)), looker.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void MovementDriftsInWorldAxesWhateverTheRotation()
    {
        using var run = Run(0.05f);
        var fog = run.Engine.CreateObject("fog");
        fog.Transform.Rotation = MathUtil.Euler(30, 70, 10);
        fog.AddComponent<Movement>().movementVector = new Vector3(0, 0, 3);
        run.RunFor(1f);
        // One second in frames of 0.05 is 20 steps of 0.15, which makes 3 along world Z; a drift
        // along the object's own axes would end elsewhere because of the rotation.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), fog.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void MeshRendererOrderSetsTheSortingOrderWhenEnabled()
    {
        using var run = Run();
        var o = run.Engine.CreateObject("decal");
        o.SetActive(false);
        var renderer = o.AddComponent<MeshRenderer>();
        o.AddComponent<MeshRendererOrder>().Order = 5;
        o.SetActive(true);
        Assert.Equal(5, renderer.sortingOrder);
        // Overwritten on purpose: the 5 can only return if the order is applied at each enabling
        // and not just at the first.
        renderer.sortingOrder = 0;
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(5, renderer.sortingOrder);
    }
}
