using System.Collections;
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The coin wallet. Persistent; publishes itself in <see cref="cc"/>. One second after it becomes
/// active it loads the scrambled balance (the scrambled store builds its table meanwhile); every
/// later change is stored at once.
/// </summary>
/// <remarks>
/// Changes made before the load has completed (a reward paid in the first second, or the balance
/// edited directly) are not written, since that would replace the stored balance. They are kept
/// and applied on top of the loaded balance, which is then stored.
/// A stored balance that does not read as a whole number is copied aside under
/// <see cref="UnreadableKeySuffix"/> and logged before anything can overwrite it. A balance whose
/// read fails (the store answers <see cref="PreferenceState.Unreadable"/>) is not taken as missing:
/// the load is logged and tried again every <see cref="ReadRetrySeconds"/> seconds, and until it
/// succeeds nothing is written, so the stored balance stays as it is.
/// </remarks>
public sealed class MorviCoins : Component
{
    /// <summary>Plain prefix of the balance key; it is stored scrambled, followed by <see cref="appuniqueid"/>.</summary>
    public const string KeyPrefix = "MorviCoins-";

    /// <summary>Appended to the balance key to keep an unreadable stored balance aside.</summary>
    public const string UnreadableKeySuffix = "-unreadable";

    private const float LoadDelaySeconds = 1f;

    /// <summary>Real seconds between tries to read a balance whose read failed.</summary>
    public const float ReadRetrySeconds = PreferenceReadRetry.RetrySeconds;

    public static MorviCoins? cc;

    public int initcoin = 100;
    public int currentcoin;
    public int currentearnedcoin;
    public bool adwatched;
    public Template? gotcoindisplay;
    public string appuniqueid = "xxx";

    private int balanceBeforeLoad;
    private Routine? load;

    /// <summary>True once the stored balance has been read (or found unreadable); saves are held back until then.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The preference key an unreadable stored balance was copied to at load, or null when it read well.</summary>
    public string? UnreadableBalanceKeptUnder { get; private set; }

    protected override void Awake() => InitMorviCoin();

    // Deactivating the wallet ends a load still waiting; until a load completes every save is held
    // back, so the load starts again when the wallet is active again.
    protected override void OnEnable()
    {
        if (!IsLoaded && load is { IsDone: true })
        {
            load = StartRoutine(LoadRoutine());
        }
    }

    protected override void OnDestroy()
    {
        if (cc == this)
        {
            cc = null;
        }
    }

    private void InitMorviCoin()
    {
        GameObject.KeepAcrossSceneLoads();
        cc = this;
        balanceBeforeLoad = currentcoin;
        load = StartRoutine(LoadRoutine());
    }

    public void AddCoin(int newcoin)
    {
        currentearnedcoin = newcoin;
        if (gotcoindisplay is not null)
        {
            Engine.Spawn(gotcoindisplay);
        }
        else
        {
            Log.Error("MorviCoins: no gain popup template is set");
        }

        currentcoin += newcoin;
        SaveCoin();
    }

    public void SpendCoin(int amount)
    {
        currentcoin -= amount;
        SaveCoin();
    }

    /// <summary>Stores the balance scrambled. Before the first load has completed this writes
    /// nothing: the change is carried into the load instead.</summary>
    public void SaveCoin()
    {
        if (!IsLoaded || MorviPrefs.me is not { } prefs)
        {
            return;
        }

        Engine.Prefs.SetString(BalanceKey(prefs), prefs.Encrypt(DecimalText(currentcoin)));
    }

    /// <summary>Stores <see cref="initcoin"/> as the balance. A reset before the stored balance has
    /// loaded ends the load: the balance is now exactly <see cref="initcoin"/>, and nothing earlier is
    /// carried into it.</summary>
    public void ResetMorviCoins()
    {
        if (MorviPrefs.me is not { } prefs)
        {
            Log.Error("MorviCoins: the scrambled store is not active; the balance was not reset");
            return;
        }

        StoreInitialBalance(prefs);
        if (!IsLoaded)
        {
            StopRoutine(load);
            IsLoaded = true;
        }
    }

    private void StoreInitialBalance(MorviPrefs prefs)
    {
        Engine.Prefs.SetString(BalanceKey(prefs), prefs.Encrypt(DecimalText(initcoin)));
        currentcoin = initcoin;
    }

    private string BalanceKey(MorviPrefs prefs) => prefs.Encrypt(KeyPrefix) + appuniqueid;

    private static string DecimalText(int value) => value.ToString(CultureInfo.InvariantCulture);

    private IEnumerator LoadRoutine()
    {
        yield return new WaitForSeconds(LoadDelaySeconds);

        if (MorviPrefs.me is null)
        {
            Log.Error("MorviCoins: the scrambled store is not active; the balance is loaded once it is");
            while (MorviPrefs.me is null)
            {
                yield return null;
            }
        }

        yield return PreferenceReadRetry.Routine(attempt => TryLoadBalance(MorviPrefs.me!, attempt), () => MorviPrefs.me is not null);
    }

    /// <summary>Loads the stored balance; false when its read failed (nothing is changed then).</summary>
    private bool TryLoadBalance(MorviPrefs prefs, int attempt)
    {
        var changeBeforeLoad = currentcoin - balanceBeforeLoad;
        var key = BalanceKey(prefs);
        var state = Engine.Prefs.ReadString(key, out var stored);
        if (state == PreferenceState.Unreadable)
        {
            if (attempt == 1)
            {
                Log.Error($"MorviCoins: the stored balance could not be read; it is kept as it is and read again every {ReadRetrySeconds:0} s, and coins are not saved until then");
            }

            return false;
        }

        if (attempt > 1)
        {
            Log.Info($"MorviCoins: the stored balance reads again (try {attempt})");
        }

        if (state == PreferenceState.Absent)
        {
            StoreInitialBalance(prefs);
            currentcoin += changeBeforeLoad;
        }
        else
        {
            var text = prefs.Decrypt(stored);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance))
            {
                currentcoin = balance + changeBeforeLoad;
            }
            else
            {
                // The balance keeps its value from before the load (early changes included); the
                // unreadable value, of whatever kind, is kept aside so that no later save loses it.
                var asideKey = KeepAside(key);
                UnreadableBalanceKeptUnder = asideKey;
                Log.Error($"MorviCoins: the stored balance '{stored}' does not read as a whole number ('{text}'); it is kept under '{asideKey}'");
            }
        }

        IsLoaded = true;
        if (changeBeforeLoad != 0)
        {
            SaveCoin();
        }

        return true;
    }

    /// <summary>Copies the value under <paramref name="key"/> to "key-unreadable", or the next free
    /// "key-unreadable-N", so an earlier copy is never overwritten; the same value is kept only once.</summary>
    private string KeepAside(string key)
    {
        var prefsStore = Engine.Prefs;
        var asideKey = key + UnreadableKeySuffix;
        for (var n = 2; prefsStore.HasKey(asideKey) && !prefsStore.SameValue(asideKey, key); n++)
        {
            asideKey = $"{key}{UnreadableKeySuffix}-{n}";
        }

        prefsStore.CopyValue(key, asideKey);
        return asideKey;
    }
}
