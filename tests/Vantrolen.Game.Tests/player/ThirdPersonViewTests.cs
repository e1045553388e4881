/*
 * Checks where the third-person camera comes to rest with and without a lamp post behind the
 * player, and that the player's figure moves. OpenGround builds a small scene, makes sure the
 * third-person view is on and gives the camera time to settle. The camera tests then compare its Z
 * with the post's and read the detector's Blocker; the figure test walks and watches one arm.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests.Player;

/// <summary>The third-person camera keeps the player in view behind thin props, and the player has a figure.</summary>
[Collection("game")]
public sealed class ThirdPersonViewTests
{
    /// <summary>The player rig on open ground, facing +Z, with a lamp post <paramref name="lampBehind"/> metres behind it (none at 0).</summary>
    private static HeadlessRunner OpenGround(float lampBehind)
    {
        var run = GameFixture.NewRun();
        // The player faces +Z, so behind is negative Z: a lampBehind of 2 puts the post at [0.5,
        // 0, -2]. The leading comma belongs to the text, so that with no lamp the object list
        // still ends correctly.
        var lamp = lampBehind > 0
            ? $$""", { "name": "Lamp", "instance": "props/Lamp", "position": [0.5, 0, {{-lampBehind}}] }"""
            : "";
        GameFixture.AddScene(run, "Ground", $$"""
            { "name": "Bootstrap", "components": [{ "type": "ManagersBootstrap", "managers": "GameManagers" }] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [{ "type": "BoxCollider", "size": [60, 1, 60] }] },
            { "name": "Rig", "instance": "PlayerRig" }{{lamp}}
            """);
        Assert.True(run.LoadScene("Ground"));
        run.Step(2);
        var player = run.Engine.FindComponent<MyPlayer>()!;
        // SwitchCamera toggles, so calling it without this check could leave the third-person
        // view.
        if (player.isFps)
        {
            player.SwitchCamera();
        }

        run.RunFor(2);
        return run;
    }

    private static Vector3 CameraPosition(HeadlessRunner run) => run.Engine.Find("TpsCamera")!.Transform.Position;

    [Fact]
    public void WithNothingBehindTheCameraStaysFarBehind()
    {
        using var run = OpenGround(lampBehind: 0);
        Assert.True(CameraPosition(run).Z < -3f, $"camera at {CameraPosition(run)}");
        Assert.Null(run.Engine.FindComponent<CamCollisionDetector>()!.Blocker);
    }

    [Fact]
    public void ALampPostBetweenThePlayerAndTheCameraPullsTheCameraInFrontOfIt()
    {
        using var run = OpenGround(lampBehind: 2f);
        var camera = CameraPosition(run);
        var detector = run.Engine.FindComponent<CamCollisionDetector>()!;

        Assert.Equal("Lamp", detector.Blocker?.GameObject.Name);
        // With the post at z = -2 the camera must be nearer than -1.85, at least 0.15 in front of
        // it.
        Assert.True(camera.Z > -2f + 0.15f, $"camera at {camera}, behind the lamp post at z = -2");
        Assert.False(detector.IsColliding, "the probe itself never touched the post: only the line of sight sees it");
    }

    [Fact]
    public void ThePlayerIsAFigureWhoseLimbsSwingAsItWalks()
    {
        using var run = OpenGround(lampBehind: 0);
        var arm = run.Engine.Find("LeftArm")!.Transform;
        var rest = arm.LocalRotation;
        run.Engine.Input.SetAxis("Vertical", 1);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.995 means a swing of about 11.5°. The pose is tested as the run goes on, because a
        // swinging arm may be back near its rest pose at any one moment.
        var swung = run.RunUntil(() => Quaternion.Dot(rest, arm.LocalRotation) < 0.995f, 2f);
        run.Engine.Input.SetAxis("Vertical", 0);
        Assert.True(swung, "the arm did not swing while the player walked");
        // The null-conditional call makes a missing part and a part without a renderer fail in the
        // same way.
        Assert.All(["Coat", "Head", "Hood", "LeftSleeve", "RightSleeve", "LeftTrouser", "RightTrouser", "Torch"],
            part => Assert.NotNull(run.Engine.Find(part)?.GetComponent<MeshRenderer>()));
    }
}
