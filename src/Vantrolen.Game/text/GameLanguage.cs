using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The language manager: holds the current language code ("en" or "id"), keeps it in the preference
/// store under "GameLanguage" and translates English texts into Indonesian through the built-in
/// dictionary. One instance survives scene loads and is published as <see cref="gl"/>.
/// </summary>
public sealed class GameLanguage : Component
{
    public const string PrefKey = "GameLanguage";

    public static GameLanguage? gl;

    public string currentLanguage = "en";

    /// <summary>English text to Indonesian text.</summary>
    public Dictionary<string, string> langID = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads();

        gl = this;
        var prefs = Engine.Prefs;
        if (prefs.HasKey(PrefKey))
        {
            currentLanguage = prefs.GetString(PrefKey, "en");
        }
        else
        {
            ResetLanguage();
        }

        Log.Info("Current language: " + currentLanguage);
        WordDefine();
    }

    protected override void OnDestroy()
    {
        if (gl == this)
        {
            gl = null;
        }
    }

    /// <summary>Stores the code at once and makes it current; the code is not checked.</summary>
    public void Setlanguage(string langCode)
    {
        Engine.Prefs.SetString(PrefKey, langCode);
        currentLanguage = langCode;
    }

    public void ResetLanguage() => Setlanguage("en");

    /// <summary>The Indonesian text of an English one in Indonesian mode; the text itself otherwise.</summary>
    public string Say(string? text) => currentLanguage == "id" ? FindInDict(langID, text ?? "") : text ?? "";

    /// <summary>The value under <paramref name="text"/>, or "Untranslated" when there is none.</summary>
    public string FindInDict(Dictionary<string, string> selectedLang, string text) =>
        selectedLang.TryGetValue(text, out var translated) ? translated : "Untranslated";

    /// <summary>The English argument in English mode, the Indonesian one in any other.</summary>
    public string SayIdEn(string idtext, string entext) => currentLanguage == "en" ? entext : idtext;

    /// <summary>Builds the dictionary anew.</summary>
    public void WordDefine()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (english, indonesian) in GameDictionary.Entries)
        {
            map.Add(english, indonesian);
        }

        langID = map;
    }
}
