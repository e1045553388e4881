using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Helpers;

/// <summary>
/// An object that a later sibling's <see cref="ShowAfterSeconds"/> hides as soon as the group is
/// activated has already been woken, but has not had a frame yet. Its timed work must still begin
/// once it is shown, or the revealed walker never walks, the revealed enemy never resets, and so on.
/// </summary>
public class HiddenBeforeFirstFrameTests
{
    private const float RevealAfter = 0.5f;

    public static TheoryData<string> Kinds => new()
    {
        "WalkPatrol", "MorviEnemyMover", "DestroyAfterSeconds", "ShowAfterSeconds", "ActivateChildsAfterSeconds", "MorviCoinsCollector",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WorkBeginsWhenARevealedObjectFirstRuns(string kind)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var group = run.Engine.CreateObject("group");
        group.SetActive(false);
        var hidden = run.Engine.CreateObject("hidden", group.Transform);
        var check = SetUp(run, kind, hidden);
        var revealer = run.Engine.CreateObject("revealer", group.Transform).AddComponent<ShowAfterSeconds>();
        revealer.target = hidden;
        revealer.timer = RevealAfter;

        group.SetActive(true);
        Assert.False(hidden.ActiveSelf);
        run.RunFor(RevealAfter + 0.05f);
        Assert.True(hidden.ActiveSelf);
        run.RunFor(1.6f);
        Assert.True(check(), kind + " did not do its work after being revealed");
    }

    /// <summary>Puts a component of the kind on <paramref name="hidden"/>, each with a job due one to one and a half seconds after it first runs,
    /// and returns the check that the job was done.</summary>
    private static Func<bool> SetUp(HeadlessRunner run, string kind, GameObject hidden)
    {
        switch (kind)
        {
            case "WalkPatrol":
            {
                var route = run.Engine.CreateObject("route");
                run.Engine.CreateObject("wp", route.Transform).Transform.Position = new Vector3(0, 0, 10);
                var walker = hidden.AddComponent<WalkPatrol>();
                walker.WayPointsParent = route.Transform;
                return () => walker.Moving;
            }

            case "MorviEnemyMover":
            {
                var mover = hidden.AddComponent<MorviEnemyMover>();
                mover.ResetPosTimer = 1f;
                return () => hidden.Transform.Position == new Vector3(0, 10, 0);
            }

            case "DestroyAfterSeconds":
                hidden.AddComponent<DestroyAfterSeconds>().timer = 1f;
                return () => hidden.IsDestroyed;

            case "ShowAfterSeconds":
            {
                var ghost = run.Engine.CreateObject("ghost");
                var show = hidden.AddComponent<ShowAfterSeconds>();
                show.target = ghost;
                show.timer = 1f;
                return () => ghost.ActiveSelf;
            }

            case "ActivateChildsAfterSeconds":
            {
                var candle = run.Engine.CreateObject("candle");
                var reveal = hidden.AddComponent<ActivateChildsAfterSeconds>();
                reveal.childs.Add(candle);
                reveal.timer = 1f;
                return () => candle.ActiveSelf;
            }

            case "MorviCoinsCollector":
            {
                run.Engine.Prefs.SetString(MorviCoinsCollector.CollectedKey, ",Coin-");
                var coin = run.Engine.CreateObject("Coin");
                coin.Tag = MorviCoinCollectible.PickupTag;
                coin.AddComponent<MorviCoinCollectible>();
                hidden.AddComponent<MorviCoinsCollector>();
                return () => coin.IsDestroyed;
            }

            default:
                throw new ArgumentException(kind);
        }
    }
}
