using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The nickname entry of the leaderboard panel: a field showing the current nickname, a dice
/// button that draws a random given name, and Submit, which checks the length and registers the
/// name with the leaderboard server. The server's answer becomes the nickname everywhere.
/// </summary>
public sealed class NicknameInput : Component
{
    /// <summary>Names of this many UTF-16 code units or more are refused as too long.</summary>
    public const int TooLongLength = 18;

    /// <summary>Names of this many code units or fewer are refused as too short.</summary>
    public const int TooShortLength = 2;

    // The alerts are the same Indonesian texts in either language.
    public const string TooLongTitle = "Terlalu panjang!";
    public const string TooLongContent = "Kepanjangan woi! Emangnya kereta!?";
    public const string TooShortTitle = "Nickname apaan tuh?";
    public const string TooShortContent = "Yang bener dong nickname nya...";

    public InputField? nicknameInput;
    public Label? ldbNickname;
    public GameObject? nicknameInputPanel;
    public GameObject? mainUi;
    public GameObject? loadingText;
    public MorviLeaderboardPanel? clp;

    private readonly string namabocil = RandomNames.Text;

    protected override void Awake()
    {
        if (nicknameInput is not null)
        {
            nicknameInput.text = GameManager.gdt?.nickname ?? "";
        }
    }

    /// <summary>Puts a random given name into the field; nothing is sent.</summary>
    public void AcakNama()
    {
        var names = namabocil.Split(',');
        if (nicknameInput is not null)
        {
            nicknameInput.text = names[Engine.Random.Range(0, names.Length)];
            nicknameInput.CaretPosition = nicknameInput.text.Length;
        }
    }

    /// <summary>Checks the typed name's length (nothing is trimmed) and registers it.</summary>
    public void SetNickname()
    {
        var typed = nicknameInput?.text ?? "";
        if (typed.Length >= TooLongLength)
        {
            Alert(TooLongTitle, TooLongContent);
            return;
        }

        if (typed.Length <= TooShortLength)
        {
            Alert(TooShortTitle, TooShortContent);
            return;
        }

        loadingText?.SetActive(true);
        mainUi?.SetActive(false);
        StartRoutine(SubmitInitialData(typed));
    }

    private void Alert(string title, string content)
    {
        if (MorviAlert.me is { } alerts)
        {
            alerts.Alert(title, content);
        }
        else
        {
            Log.Error($"NicknameInput: no alert spawner is alive to say \"{title}\"");
        }
    }

    private IEnumerator SubmitInitialData(string newnickname)
    {
        if (GameManager.gdt is not { } data)
        {
            Log.Error("NicknameInput: no save record; the nickname was not sent");
            yield break;
        }

        using var request = LeaderboardProtocol.Send(Engine, LeaderboardProtocol.Registration(data, newnickname, MorviLeaderboard.GameName(Log)));
        yield return request;
        if (!LeaderboardProtocol.Succeeded(request, Log))
        {
            yield break;
        }

        var stored = request.Text;
        Log.Info("SubmitInitialData Result : " + stored);

        // Hiding the entry panel ends this routine at its next yield; the rest of this step still runs.
        nicknameInputPanel?.SetActive(false);
        if (ldbNickname is not null)
        {
            ldbNickname.text = stored;
        }

        if (GameManager.instance is { } game)
        {
            game.SetNickname(stored);
        }
        else
        {
            data.nickname = stored;
            Log.Error("NicknameInput: no game manager is alive; the nickname was not saved");
        }

        clp?.ReloadClp();
        loadingText?.SetActive(false);
        mainUi?.SetActive(true);
    }
}
