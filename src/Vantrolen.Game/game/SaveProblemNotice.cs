using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Tells the player once, in an alert in their language, when a save could not be read at start:
/// the whole store (moved aside by the preference store), the save record (kept by
/// <see cref="GameManager"/>) or the coin balance (kept by <see cref="MorviCoins"/>). It waits until
/// the balance has been read, so one alert covers every problem of the start, and the alert stays
/// open across the opening scene's change to the menu. Lives with the persistent managers.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    protected override void Update()
    {
        if (MorviAlert.me is not { } alerts || MorviCoins.cc is { IsLoaded: false })
        {
            return;
        }

        Enabled = false;
        var english = new List<string>();
        var indonesian = new List<string>();
        var store = Engine.Prefs.Path;
        if (Engine.Prefs.DamagedFileMovedTo is { } movedTo)
        {
            english.Add($"Your saved game could not be read, so the game started a fresh one. Nothing was deleted: the old file was kept as {movedTo}.");
            indonesian.Add($"Data simpanan game tidak bisa dibaca, jadi game memulai data baru. Tidak ada yang dihapus: file lama disimpan sebagai {movedTo}.");
        }

        if (GameManager.instance?.DamagedDataKeptUnder is { } recordKey)
        {
            english.Add($"Your saved score, nickname and player id could not be read; whatever could be read was kept. Nothing was deleted: the old record was kept in {store} under \"{recordKey}\".");
            indonesian.Add($"Skor, nama dan id pemain yang tersimpan tidak bisa dibaca; yang masih terbaca tetap dipakai. Tidak ada yang dihapus: data lama disimpan di {store} dengan nama \"{recordKey}\".");
        }

        if (MorviCoins.cc?.UnreadableBalanceKeptUnder is { } coinKey)
        {
            english.Add($"Your saved coin balance could not be read. Nothing was deleted: the old balance was kept in {store} under \"{coinKey}\".");
            indonesian.Add($"Saldo koin yang tersimpan tidak bisa dibaca. Tidak ada yang dihapus: saldo lama disimpan di {store} dengan nama \"{coinKey}\".");
        }

        if (english.Count == 0)
        {
            return;
        }

        var inIndonesian = GameLanguage.gl is { currentLanguage: not "en" };
        var title = inIndonesian ? "Data simpanan tidak terbaca" : "Saved game could not be read";
        var message = string.Join("\n", inIndonesian ? indonesian : english);
        alerts.Alert(title, message)?.KeepAcrossSceneLoads();
        Log.Info("The player was told that a save could not be read");
    }
}
