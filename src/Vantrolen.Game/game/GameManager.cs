using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The player's progress: the scene and story action to resume at, the view mode and the save
/// record. Loaded from the preference store when it becomes active, kept across scene loads and
/// written back by <see cref="SaveData"/> after every change.
/// </summary>
/// <remarks>
/// A load whose read fails (the store answers <see cref="PreferenceState.Unreadable"/>) is not taken
/// as a first launch: it is logged and tried again every <see cref="PreferenceReadRetry.RetrySeconds"/>
/// real seconds, and until it succeeds nothing is written, so the stored progress stays as it is.
/// When it reads, the stored record is loaded (its player id is kept); what the player did meanwhile
/// (a place in the story, a view mode, a nickname) is then put on top of it and saved.
/// </remarks>
public sealed class GameManager : Component
{
    public const string FirstScene = "Welmora";
    public const string FirstAction = "action0";
    public const string DamagedDataKey = "gamedata-damaged";

    private const string IsFpsKey = "isFps";
    private const string SceneKey = "currentScene";
    private const string ActionKey = "currentAction";
    private const string DataKey = "gamedata";

    /// <summary>The keys of the place in the story and the view mode, read beside <see cref="DataKey"/>.</summary>
    private static readonly string[] PlaceKeys = [IsFpsKey, SceneKey, ActionKey];

    public string currentScene = FirstScene;
    public bool isrunning;
    public string currentAction = FirstAction;
    public bool isFps = true;

    public static GameManager? instance;
    public static MorviGameData? gdt;

    private PreferenceStore Prefs => Engine.Prefs;

    private Routine? load;
    private bool saveHeld;
    private string? nicknameHeld;

    /// <summary>True once the stored progress has been read; saves are held back until then.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The preference key a damaged save record was kept under at load, or null when it read well.</summary>
    public string? DamagedDataKeptUnder { get; private set; }

    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads();
        instance = this;
        LoadData();
        ApplyGraphicsQuality();
    }

    // Deactivating the manager ends a load still waiting; until a load completes every save is held
    // back, so the load starts again when the manager is active again.
    protected override void OnEnable()
    {
        if (!IsLoaded && load is { IsDone: true })
        {
            load = StartRoutine(PreferenceReadRetry.Routine(TryLoad));
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Loads the stored progress; when a read fails, tries again until it reads.</summary>
    public void LoadData()
    {
        IsLoaded = false;
        if (load is { IsDone: false })
        {
            return; // a retry is waiting already
        }

        load = StartRoutine(PreferenceReadRetry.Routine(TryLoad));
    }

    /// <summary>Reads every key of the progress; false, with nothing changed, when a read failed.</summary>
    private bool TryLoad(int attempt)
    {
        var dataState = Prefs.ReadString(DataKey, out var text);
        if (dataState == PreferenceState.Unreadable || PlaceKeys.Any(key => Prefs.StateOf(key) == PreferenceState.Unreadable))
        {
            if (attempt == 1)
            {
                Log.Error($"GameManager: the saved progress could not be read; it is kept as it is and read again every {PreferenceReadRetry.RetrySeconds:0} s, and progress is not saved until then");
            }

            return false;
        }

        if (attempt > 1)
        {
            Log.Info($"GameManager: the saved progress reads again (try {attempt})");
        }

        if (!saveHeld)
        {
            // Nothing was saved in this run meanwhile: the stored place in the story holds.
            isFps = Prefs.GetInt(IsFpsKey, 1) != 0;
            currentScene = Prefs.GetString(SceneKey, FirstScene);
            currentAction = Prefs.GetString(ActionKey, FirstAction);
        }

        IsLoaded = true;
        if (dataState == PreferenceState.Absent)
        {
            ResetGameData();
        }
        else if (GameDataRecovery.Parse(text, out var problem) is { } record)
        {
            gdt = record;
        }
        else
        {
            RecoverDamagedData(text, problem);
        }

        if (nicknameHeld is { } nickname)
        {
            gdt!.nickname = nickname;
        }

        if (saveHeld || nicknameHeld is not null)
        {
            saveHeld = false;
            nicknameHeld = null;
            SaveData();
        }

        return true;
    }

    /// <summary>Stores the progress; before the stored progress has been read this writes nothing,
    /// and the progress is saved once it reads.</summary>
    public void SaveData()
    {
        if (!IsLoaded)
        {
            saveHeld = true;
            return;
        }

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
        if (!IsLoaded)
        {
            nicknameHeld = Record.nickname;
        }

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
