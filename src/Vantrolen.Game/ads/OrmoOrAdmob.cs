using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// A random interstitial: after <see cref="delay"/> seconds it spawns one of two templates, each
/// with probability one half, at most once per <see cref="KespAdmob.adCanShowTimer"/> across all scenes.
/// </summary>
public sealed class OrmoOrAdmob : Component
{
    public Template? admobIntTemplate;
    public Template? ormoIntTemplate;
    public float delay = 1f;

    protected override void Awake()
    {
        if (KespAdmob.me is not { NoAds: false })
        {
            return;
        }

        StartWakeRoutine(SpawnInt);
    }

    private IEnumerator SpawnInt()
    {
        yield return new WaitForSeconds(delay);
        if (KespAdmob.me is not { } ads)
        {
            yield break;
        }

        if (!ads.adCanShow)
        {
            Log.Info("AdCanShow still false");
            yield break;
        }

        Log.Info("AdCanShow is true");
        var draw = Engine.Random.Range(0, 100);
        Spawn(draw <= 49 ? admobIntTemplate : ormoIntTemplate);
        ads.adCanShow = false;
        ads.AdCanShowReset();
    }
}
