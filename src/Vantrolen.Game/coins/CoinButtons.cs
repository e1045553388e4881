using System.Collections;
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The coin shop's buttons: rewarded ads of both networks for coins (the first network's button
/// rests for 30 seconds after each use; a newly opened shop offers it at once), the message box, the coin-code
/// panel behind three taps on a hidden button within three seconds, coin-code redemption against the
/// account server, the account page, and closing the shop.
/// </summary>
/// <remarks>
/// Coin codes: one form field "coincode" with the text as typed, POSTed to <see cref="endpoint"/>.
/// The answer's body is the code's worth as a decimal integer; 1 or more is added to the wallet and
/// closes the shop, 0 or less is refused. Only a failure to connect is told apart: any other
/// completed exchange, whatever its status, is judged by its body. The exchange is handled on the
/// wallet, so an answer that arrives after the shop was closed still pays.
/// </remarks>
public sealed class CoinButtons : Component
{
    public const string AccountCodePath = "cc.php";
    public const float AdRestSeconds = 30f;
    public const float HiddenTapWindowSeconds = 3f;
    public const int HiddenTapsToOpen = 3;

    public GameObject? coincode;
    public GameObject? coinshopalert;
    public Label? coinshopalerttext;
    public InputField? enteredcoincode;
    public int hiddentrigger;
    public bool hiddenttriggered;

    /// <summary>The coin-code service; empty uses "cc.php" on the account server (setting "server.account").</summary>
    public string endpoint = "";

    /// <summary>Game time at which the first network's button rests no longer.</summary>
    private double restEndsAt;

    /// <summary>Seconds left of the first network's button's rest; 0 when it is offered.</summary>
    public float AdRestSecondsLeft =>
        MorviCoins.cc is { adwatched: true } ? (float)Math.Max(0, restEndsAt - Time.Time) : 0f;

    protected override void Awake()
    {
        hiddentrigger = 0;
        hiddenttriggered = false;
        if (MorviCoins.cc is { } wallet)
        {
            wallet.adwatched = false;
        }
    }

    /// <summary>Offers the first network's rewarded ad (100 coins); the button then rests for 30 seconds.</summary>
    public void watchAd()
    {
        if (MorviCoins.cc is not { } wallet)
        {
            Log.Error("CoinButtons: no wallet is active; no ad was offered");
            return;
        }

        if (wallet.adwatched)
        {
            ShowCoinshopAlert(Say("Ad has been watched. Try again after later..."));
            return;
        }

        if (KespAdmob.me is { } ads)
        {
            if (!ads.RewardedAdReady)
            {
                ShowCoinshopAlert(Say(NoAdReadyNotice.Text));
            }

            ads.ShowRewardedAd();
        }
        else
        {
            Log.Error("CoinButtons: the first ad network's manager is not active; no ad was shown");
        }

        // The button rests even when no ad was ready.
        wallet.adwatched = true;
        restEndsAt = Time.Time + AdRestSeconds;
        StartRoutine(RestAdButton());
    }

    /// <summary>Shows the second network's rewarded ad, which pays <paramref name="coins"/> when it ends.</summary>
    public void WatchOrmoAds(int coins)
    {
        if (MorviOrmoAds.instance is { } ads)
        {
            ads.WatchAndGet(coins);
        }
        else
        {
            Log.Error("CoinButtons: the second ad network's manager is not active; no ad was shown");
        }
    }

    public void ShowCoinshopAlert(string text)
    {
        coinshopalert?.SetActive(true);
        if (coinshopalerttext is not null)
        {
            coinshopalerttext.text = text;
        }
    }

    public void HideCoinshopAlert() => coinshopalert?.SetActive(false);

    /// <summary>Opens the coin-code panel with the keyboard in its field, so typing goes straight in.</summary>
    public void OpenCoinCode()
    {
        coincode?.SetActive(true);
        enteredcoincode?.Focus();
    }

    public void CloseCoinCode() => coincode?.SetActive(false);

    /// <summary>One tap on the hidden button: the third tap within three seconds of the first opens the coin-code panel.</summary>
    public void TriggerHCC()
    {
        hiddentrigger++;
        if (hiddentrigger >= HiddenTapsToOpen)
        {
            OpenCoinCode();
        }

        Log.Info("HCC T: " + hiddentrigger.ToString(CultureInfo.InvariantCulture));
        if (!hiddenttriggered)
        {
            hiddenttriggered = true;
            StartRoutine(ResetHiddenTrigger());
        }
    }

    public void SubmitCoinCode()
    {
        ShowCoinshopAlert(Say("Submitting Coin Code. Please wait..."));
        Log.Info("Submitting CC");

        // The server marks a code used as it answers, so the answer is handled on the persistent
        // wallet: closing the shop (or leaving the scene) while waiting does not lose the coins.
        var runner = (Component?)MorviCoins.cc ?? this;
        runner.StartRoutine(CheckCoinCode());
    }

    /// <summary>Opens the account page in the player's language.</summary>
    public void OpenMorvi()
    {
        var lang = GameLanguage.gl?.currentLanguage == "id" ? "id" : "en";
        Engine.App.OpenUrl(ServerAddresses.Base(Engine.Settings, ServerAddresses.Account) + "?lang=" + lang);
    }

    public void OpenURL(string url) => Engine.App.OpenUrl(url);

    public void CloseCoinshop() => GameObject.Destroy();

    private IEnumerator RestAdButton()
    {
        yield return new WaitForSeconds(AdRestSeconds);
        if (MorviCoins.cc is { } wallet)
        {
            wallet.adwatched = false;
        }
    }

    private IEnumerator ResetHiddenTrigger()
    {
        yield return new WaitForSeconds(HiddenTapWindowSeconds);
        hiddentrigger = 0;
        hiddenttriggered = false;
    }

    private IEnumerator CheckCoinCode()
    {
        var url = string.IsNullOrEmpty(endpoint) ? ServerAddresses.Url(Engine.Settings, ServerAddresses.Account, AccountCodePath) : endpoint;
        using var request = Engine.Http.PostForm(url, ("coincode", enteredcoincode?.text ?? ""));
        yield return request;
        if (request.Result == HttpResult.ConnectionError)
        {
            Log.Info(request.Error);
            yield break;
        }

        // Every answer ends this code's try: the next one starts from an empty field, not appended to it.
        if (enteredcoincode is { IsDestroyed: false } field)
        {
            field.EndEdit();
            field.text = "";
        }

        Log.Info(request.Text);
        if (!int.TryParse(request.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
        {
            Log.Error($"Coin code answer is not a whole number: '{request.Text}'");
            yield break;
        }

        var shopOpen = !GameObject.IsDestroyPending;
        if (coins <= 0)
        {
            if (shopOpen)
            {
                ShowCoinshopAlert(Say("Invalid Coin Code"));
                CloseCoinCode();
            }

            yield break;
        }

        if (MorviCoins.cc is not { } wallet)
        {
            Log.Error($"CoinButtons: no wallet is active; the code's {coins} coins were not added");
            yield break;
        }

        wallet.AddCoin(coins);
        if (shopOpen)
        {
            CloseCoinshop();
        }
    }

    private static string Say(string text) => GameLanguage.gl?.Say(text) ?? text;
}
