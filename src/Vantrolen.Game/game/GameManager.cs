using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The player's progress: the scene and story action to resume at, the view mode and the save
/// record. Loaded from the preference store when it becomes active, kept across scene loads and
/// written back by <see cref="SaveData"/> after every change.
/// </summary>
public sealed class GameManager : Component
{
    public const string FirstScene = "Welmora";
    public const string FirstAction = "action0";
    public const string DamagedDataKey = "gamedata-damaged";

    private const string IsFpsKey = "isFps";
    private const string SceneKey = "currentScene";
    private const string ActionKey = "currentAction";
    private const string DataKey = "gamedata";

    public string currentScene = FirstScene;
    public bool isrunning;
    public string currentAction = FirstAction;
    public bool isFps = true;

    public static GameManager? instance;
    public static MorviGameData? gdt;

    private PreferenceStore Prefs => Engine.Prefs;

    /// <summary>The preference key a damaged save record was kept under at load, or null when it read well.</summary>
    public string? DamagedDataKeptUnder { get; private set; }

    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads();
        instance = this;
        LoadData();
        ApplyGraphicsQuality();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void LoadData()
    {
        var fps = Prefs.GetInt(IsFpsKey, 1);
        currentScene = Prefs.GetString(SceneKey, FirstScene);
        currentAction = Prefs.GetString(ActionKey, FirstAction);
        isFps = fps != 0;

        if (!Prefs.HasKey(DataKey))
        {
            ResetGameData();
            return;
        }

        var text = Prefs.GetString(DataKey, "");
        var record = GameDataRecovery.Parse(text, out var problem);
        if (record is null)
        {
            RecoverDamagedData(text, problem);
            return;
        }

        gdt = record;
    }

    public void SaveData()
    {
        Prefs.SetInt(IsFpsKey, isFps ? 1 : 0);
        Prefs.SetString(SceneKey, currentScene);
        Prefs.SetString(ActionKey, currentAction);
        Prefs.SetString(DataKey, JsonRecords.ToJson(Record, GameRecordsJson.Default.MorviGameData));
    }

    /// <summary>Makes <paramref name="actionName"/> the current story action and saves at once.</summary>
    public void SetCurrentAction(string actionName)
    {
        currentAction = actionName;
        SaveData();
    }

    /// <summary>Makes <paramref name="actionName"/> in <paramref name="sceneName"/> the current place in the story and saves at once.</summary>
    public void SetCurrentAction(string actionName, string sceneName)
    {
        currentScene = sceneName;
        SetCurrentAction(actionName);
    }

    public void ResetGame()
    {
        isFps = true;
        currentScene = FirstScene;
        currentAction = FirstAction;
        SaveData();
    }

    public void ResetGameData()
    {
        gdt = new MorviGameData { poin = 0, nickname = "", playerid = NewPlayerId() };
        Prefs.SetString(DataKey, JsonRecords.ToJson(gdt, GameRecordsJson.Default.MorviGameData));
    }

    public void SetNickname(string nickname)
    {
        Record.nickname = nickname ?? "";
        SaveData();
    }

    private MorviGameData Record => gdt ??= new MorviGameData { playerid = NewPlayerId() };

    /// <summary>A new player id: the decimal text of a uniform integer from 11111 to 99998.</summary>
    public static string DrawPlayerId(GameRandom random) =>
        random.Range(GameDataRecovery.FirstPlayerId, GameDataRecovery.PlayerIdLimit).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string NewPlayerId() => DrawPlayerId(Engine.Random);

    /// <summary>
    /// A stored record that cannot be read is never dropped silently: its text is kept under
    /// "gamedata-damaged" (or the next free "gamedata-damaged-N"), an error goes to the log, and
    /// the score, nickname and player id are carried over when they can still be read. Only what
    /// cannot be read is made new.
    /// </summary>
    private void RecoverDamagedData(string text, string? problem)
    {
        var keptUnder = DamagedDataKey;
        for (var n = 2; Prefs.HasKey(keptUnder) && Prefs.GetString(keptUnder, "") != text; n++)
        {
            keptUnder = $"{DamagedDataKey}-{n}";
        }

        Prefs.SetString(keptUnder, text);
        DamagedDataKeptUnder = keptUnder;
        var (poin, nickname, playerId) = GameDataRecovery.Salvage(text);
        gdt = new MorviGameData { poin = poin, nickname = nickname, playerid = playerId ?? NewPlayerId() };
        Prefs.SetString(DataKey, JsonRecords.ToJson(gdt, GameRecordsJson.Default.MorviGameData));
        Log.Error($"Saved game data could not be read ({problem}); the text is kept under \"{keptUnder}\" and the record was rebuilt: "
            + (playerId is null ? "new player id " : "player id kept ") + gdt.playerid);
    }

    private void ApplyGraphicsQuality()
    {
        var level = Prefs.GetInt(GraphicsQuality.PrefKey, GraphicsQuality.DefaultLevel);
        var app = Engine.App;
        if (GraphicsQuality.ResolutionFor(level, app.NativeWidth, app.NativeHeight) is var (width, height))
        {
            app.SetResolution(width, height, fullScreen: true);
        }
    }
}
