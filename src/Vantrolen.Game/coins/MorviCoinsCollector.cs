using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Picks up coins that enter its trigger volume (on the object that collects them, such as the
/// player's body) and remembers across launches which one-time pickups were taken: a list of
/// pickup names, each preceded by ",", stored in plain text under <see cref="CollectedKey"/>.
/// 1.5 seconds after it becomes active (once every pickup has named itself) it removes the pickups
/// already taken.
/// </summary>
/// <remarks>
/// A pickup counts as taken only when its whole name is an entry of the list; a pickup whose name
/// merely occurs inside another entry (such as "Coin-Welmora" inside "BigCoin-Welmora") stays.
/// A one-time pickup that is already recorded (touched before the removal ran, or spawned later
/// with a story action) is removed without paying again and is not recorded twice.
/// </remarks>
public sealed class MorviCoinsCollector : Component
{
    public const string CollectedKey = "MorviCoins";

    private const float ScanDelaySeconds = 1.5f;

    public string CollectedCoinsString = "";

    protected override void Awake()
    {
        StartWakeRoutine(RemoveTakenPickups);
        CollectedCoinsString = Engine.Prefs.GetString(CollectedKey, "");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(MorviCoinCollectible.PickupTag))
        {
            TakePickup(other.GameObject);
        }
    }

    /// <summary>Pays the pickup's coins, records a one-time pickup and destroys the pickup.</summary>
    public void TakePickup(GameObject pickup)
    {
        // Two colliders of the collector may touch the same pickup in one step: pay once.
        if (pickup.IsDestroyPending)
        {
            return;
        }

        var coin = pickup.GetComponent<MorviCoinCollectible>();
        if (coin is null)
        {
            Log.Error($"MorviCoinsCollector: pickup '{pickup.Name}' has no MorviCoinCollectible");
            return;
        }

        if (coin.recurring || !IsRecorded(pickup.Name))
        {
            if (MorviCoins.cc is { } wallet)
            {
                wallet.AddCoin(coin.CoinAmount);
            }
            else
            {
                Log.Error($"MorviCoinsCollector: no wallet is active; pickup '{pickup.Name}' paid nothing");
            }

            if (!coin.recurring)
            {
                CollectedCoinsString += "," + pickup.Name;
                Engine.Prefs.SetString(CollectedKey, CollectedCoinsString);
            }
        }

        pickup.Destroy();
    }

    /// <summary>True when <paramref name="pickupName"/> is a whole entry of the collected list.</summary>
    public bool IsRecorded(string pickupName)
    {
        var entry = "," + pickupName;
        var list = CollectedCoinsString;
        for (var at = list.IndexOf(entry, StringComparison.Ordinal); at >= 0; at = list.IndexOf(entry, at + 1, StringComparison.Ordinal))
        {
            var end = at + entry.Length;
            if (end == list.Length || list[end] == ',')
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator RemoveTakenPickups()
    {
        yield return new WaitForSeconds(ScanDelaySeconds);
        foreach (var pickup in Engine.FindAllWithTag(MorviCoinCollectible.PickupTag))
        {
            if (IsRecorded(pickup.Name))
            {
                pickup.Destroy();
            }
        }
    }
}
