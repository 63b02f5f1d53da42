// Localized texts: one key-to-text table for the current language, loaded from
// assets/texts/<code>.json ({"items":[{"key":..,"value":..}]}), and the registered texts that
// show one key each. Only the twelve built-in codes name a file: any other code (a damaged or
// edited stored choice, a typo on the command line) is treated like a missing file and falls back
// to English, so a stored value can never reach outside the texts folder.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

/// <summary>
/// Keeps the key-to-text table of the chosen language and pushes its texts to the labels registered
/// with it. SetLocalized stores a choice and calls LoadLocalized, which reads the file, swaps the
/// table, raises onSetLocalized and refreshes the registered UILocalizedText components. Those add
/// themselves to uiTextList when they start or are enabled, and look their key up through Key. The
/// table, the code and the list are static, so labels need no reference to the manager component,
/// whose OnStart picks the first language. A label updated before that load reads "..." until the
/// refresh that ends it.
/// </summary>
public sealed class LocalizationItem
{
    public string? key { get; set; }
    public string? value { get; set; }
}

public sealed class LocalizationData
{
    /// <summary>
    /// The property names are the JSON names, matched with case, so renaming one leaves it null
    /// after reading; a null list makes Read reject the file.
    /// </summary>
    public List<LocalizationItem>? items { get; set; }
}

public sealed record LocalizationCode(string code, string name);

[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJson : JsonSerializerContext;

public sealed class LocalizedManager : Component
{
    public const string SettingKey = "localize";
    /// <summary>
    /// Must stay one of the codes in languages, because LoadLocalized reads a file only for a known
    /// code.
    /// </summary>
    public const string Fallback = "en-UK";
    public const string Folder = "texts";

    private static readonly HostLocal<LocalizedManager?> _instance = new();
    public static LocalizedManager? instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly HostLocal<string> _stringCode = new("");
    /// <summary>
    /// The chosen code, which keeps the choice even while English is shown for want of a font.
    /// Current is looked up from it.
    /// </summary>
    public static string stringCode { get => _stringCode.Value; set => _stringCode.Value = value; }
    /// <summary>
    /// NextLanguage steps through this order. Each code is also a file name, and CodeForCulture may
    /// return only codes listed here.
    /// </summary>
    public static readonly IReadOnlyList<LocalizationCode> languages = new[]
    {
        new LocalizationCode("en-UK", "English"),
        new LocalizationCode("de-DE", "Deutsch"),
        new LocalizationCode("es-ES", "Español"),
        new LocalizationCode("fr-FR", "Français"),
        new LocalizationCode("id-ID", "Indonesian"),
        new LocalizationCode("ja-JP", "日本"),
        new LocalizationCode("ko-KR", "한국어"),
        new LocalizationCode("pt-BR", "Português"),
        new LocalizationCode("ru-RU", "Русский"),
        new LocalizationCode("vi-VN", "Tiếng Việt"),
        new LocalizationCode("zh-Hans", "中国"),
        new LocalizationCode("zh-Hant", "中國"),
    };

    private static readonly HostLocal<Dictionary<string, string>> _localizedData = new(static () => new Dictionary<string, string>(StringComparer.Ordinal));
    public static Dictionary<string, string> localizedData { get => _localizedData.Value; set => _localizedData.Value = value; }
    private static readonly HostLocal<List<UILocalizedText>> _uiTextList = new(static () => new List<UILocalizedText>());
    public static List<UILocalizedText> uiTextList => _uiTextList.Value;
    private static readonly HostLocal<Action<bool>?> _onSetLocalized = new();
    /// <summary>
    /// The argument is true when the requested language is the one shown. After a missing file,
    /// listeners first get true from the nested English load, if that succeeds, and then false for
    /// the failed request.
    /// </summary>
    public static event Action<bool>? onSetLocalized
    {
        add => _onSetLocalized.Value += value;
        remove => _onSetLocalized.Value -= value;
    }

    private static readonly HostLocal<LocalizationCode?> _current = new();
    private static LocalizationCode? current { get => _current.Value; set => _current.Value = value; }

    public bool dontDestroyOnLoad;
    public bool loadAtStart = true;

    /// <summary>A language for this run only (the command line's --lang); not stored.</summary>
    public string? runLanguage;

    /// <summary>The device's language, read from the culture; tests replace it.</summary>
    private static readonly HostLocal<Func<CultureInfo>> _deviceCulture = new(static () => CultureInfo.CurrentUICulture);
    public static Func<CultureInfo> DeviceCulture { get => _deviceCulture.Value; set => _deviceCulture.Value = value; }

    public static LocalizationCode? Current
    {
        // A found language is kept, so code that changes stringCode must also set current to null,
        // or the old language stays. An unknown code gives null and is looked up again next time.
        get => current ??= FindLanguage(stringCode);
        set => current = value;
    }

    public static bool IsKnownCode(string? code) => FindLanguage(code) != null;

    private static LocalizationCode? FindLanguage(string? code)
    {
        // The match is exact, with case: "en-uk" is unknown.
        foreach (var l in languages) if (l.code == code) return l;
        return null;
    }

    protected override void OnCreate()
    {
        // The first live manager wins. A later one leaves instance alone, and its OnStart and
        // OnDestroy then return early because instance is not itself.
        if (instance != null && !instance.IsDestroyed) return;
        instance = this;
        if (dontDestroyOnLoad && Transform.Parent == null) SceneObject.DontDestroyOnLoad();
    }

    protected override void OnStart()
    {
        if (instance != this || !loadAtStart) return;
        if (!string.IsNullOrEmpty(runLanguage))
        {
            if (IsKnownCode(runLanguage))
            {
                stringCode = runLanguage;
                current = null;
                // Calls the loader directly because SetLocalized would write the language to the
                // settings.
                LoadLocalized(runLanguage);
                return;
            }
            Log.Warning("[LocalizationHelper] Unknown language '" + runLanguage + "'; using the stored choice.");
        }
        stringCode = Settings.GetString(SettingKey, "");
        // With nothing stored the code is empty, which makes SetLocalized choose by the device's
        // language.
        SetLocalized(stringCode);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        // The table belongs to this run: a later game must not look its keys up in it before loading its own.
        localizedData.Clear();
    }

    /// <summary>Maps the device language to one of the twelve codes (English for everything else).</summary>
    public static string CodeForCulture(CultureInfo? culture)
    {
        if (culture == null || culture.Equals(CultureInfo.InvariantCulture)) return Fallback;
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "fr": return "fr-FR";
            case "de": return "de-DE";
            case "id": return "id-ID";
            case "ja": return "ja-JP";
            case "ko": return "ko-KR";
            case "pt": return "pt-BR";
            case "ru": return "ru-RU";
            case "es": return "es-ES";
            case "vi": return "vi-VN";
            case "zh":
                // Script or region decides: "zh-Hant-HK" and "zh-TW" give zh-Hant, while "zh-CN"
                // and plain "zh" give zh-Hans.
                return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                    ? "zh-Hant" : "zh-Hans";
            default: return Fallback;
        }
    }

    public static void SetLocalized(string? code = null)
    {
        string chosen;
        if (!string.IsNullOrEmpty(code))
        {
            stringCode = code;
            chosen = code;
        }
        else chosen = CodeForCulture(DeviceCulture());
        Settings.SetString(SettingKey, chosen);
        Settings.Save();
        current = null;
        // The setting must be written before this call. On a first run with a French device,
        // "fr-FR" is stored while stringCode is still empty; LoadLocalized then reads the setting
        // back and sets stringCode from it.
        LoadLocalized(stringCode);
    }

    public static void LoadLocalized(string fileName = "")
    {
        if (string.IsNullOrEmpty(fileName))
        {
            fileName = Settings.GetString(SettingKey, Fallback);
            stringCode = fileName;
        }
        // Replaced before the file is read, so a failed load leaves no texts of the previous
        // language behind.
        localizedData = new Dictionary<string, string>(StringComparer.Ordinal);
        var data = IsKnownCode(fileName) ? Read(fileName) : null;
        var shown = fileName;
        // Without a running host there is no renderer, and the font check below is skipped.
        var renderer = GameHost.HasCurrent ? GameHost.Current.Backend.Graphics.Renderer2D : null;
        // The check covers the file's whole text, not just the language's name. English is exempt,
        // being what the others fall back to; if its file cannot be read either, the chosen
        // language is shown after all.
        if (data != null && fileName != Fallback && renderer != null && !renderer.CanDraw(AllText(data), fileName))
        {
            // The player's choice stays stored: once a font is installed the language comes back.
            var english = Read(Fallback);
            if (english != null)
            {
                Log.Warning("[LocalizationHelper] No installed font can draw " + fileName + " (install a CJK font such as fonts-noto-cjk); showing English for this run.");
                data = english;
                shown = Fallback;
            }
        }
        if (data != null)
        {
            if (renderer != null) renderer.TextLanguage = shown;
            shownInstead = shown == fileName ? null : shown;
            foreach (var item in data.items!)
            {
                try
                {
                    // Keys are trimmed here and again in Key, so stray spaces on either side do
                    // not break a lookup. A null entry in the list ends up as a null key and is
                    // skipped.
                    var key = item?.key?.Trim();
                    if (string.IsNullOrEmpty(key)) continue;
                    // The first entry for a key wins; later duplicates are only logged.
                    if (localizedData.ContainsKey(key)) { Log.Error(key + " is EXIT"); continue; }
                    localizedData.Add(key, item!.value ?? "");
                }
                catch (Exception e) { Log.Error("[LocalizationHelper] SetLocalized: " + e.Message); }
            }
            current = null;
            _onSetLocalized.Value?.Invoke(shown == fileName);
        }
        else
        {
            Log.Warning("Cannot find file! " + fileName + ".json");
            Settings.SetString(SettingKey, Fallback);
            Settings.Save();
            // This test ends the recursion: a missing "fr-FR" loads English once, and a missing
            // English file only logs and leaves the table empty, so Key answers "...".
            if (fileName != Fallback)
            {
                SetLocalized(Fallback);
                _onSetLocalized.Value?.Invoke(false);
            }
            else Log.Error("!!! Cannot find file! " + fileName + ".json in Resources folder");
        }
        // Runs after success and failure alike, so labels never keep the previous language's text.
        UpdateAllText();
    }

    private static string AllText(LocalizationData data)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var item in data.items!) if (item?.value != null) sb.Append(item.value);
        return sb.ToString();
    }

    /// <summary>The text shown in this run when it differs from the chosen language (no font for it), else null.</summary>
    public static string? ShownInstead => shownInstead;
    private static readonly HostLocal<string?> _shownInstead = new();
    private static string? shownInstead { get => _shownInstead.Value; set => _shownInstead.Value = value; }

    /// <summary>A language's own name, or its English name when no installed font can draw it.</summary>
    public static string ShownName(LocalizationCode language)
    {
        var renderer = GameHost.HasCurrent ? GameHost.Current.Backend.Graphics.Renderer2D : null;
        if (renderer == null || renderer.CanDraw(language.name, language.code)) return language.name;
        return language.code switch
        {
            "ja-JP" => "Japanese",
            "ko-KR" => "Korean",
            "zh-Hans" => "Chinese (Simplified)",
            "zh-Hant" => "Chinese (Traditional)",
            _ => language.code,
        };
    }

    // A file that is missing, unreadable or holds no item list counts as missing.
    private static LocalizationData? Read(string code)
    {
        var path = Folder + "/" + code;
        // The existence test needs the extension, while LoadText is given the path without it.
        if (!Assets.Exists(path + ".json")) return null;
        var text = Assets.LoadText(path);
        if (text == null) return null;
        try
        {
            var data = JsonSerializer.Deserialize(text, LocalizationJson.Default.LocalizationData);
            if (data?.items == null)
            {
                Log.Error("[LocalizationHelper] " + code + ".json has no items list");
                return null;
            }
            return data;
        }
        catch (JsonException e)
        {
            Log.Error("[LocalizationHelper] " + code + ".json is damaged: " + e.Message);
            return null;
        }
    }

    /// <summary>The text for a key; the key without "base_" when missing; "..." before any table is loaded.</summary>
    public static string Key(string key, SceneObject? go = null)
    {
        if (instance == null || instance.IsDestroyed || localizedData.Count == 0) return "...";
        key ??= "";
        if (localizedData.TryGetValue(key.Trim(), out var text)) return text;
        // The player sees the shortened key instead of an empty label: a missing "base_play" shows
        // "play".
        var shown = key.Replace("base_", "");
        Log.Error("[LocalizationHelper] " + shown + " not found " + stringCode + (go != null ? " " + go.Name : ""));
        return shown;
    }

    public static void UpdateText(UILocalizedText ui)
    {
        // A label without a key keeps whatever text it already has.
        if (!string.IsNullOrEmpty(ui.key)) ui.Text = Key(ui.key, ui.SceneObject);
    }

    public static void UpdateAllText()
    {
        // Texts whose objects are gone leave the list instead of being refreshed.
        for (var i = 0; i < uiTextList.Count; i++)
        {
            var t = uiTextList[i];
            if (t.IsDestroyed) { uiTextList.RemoveAt(i--); continue; }
            UpdateText(t);
        }
    }

    public static void NextLanguage(int next = 1)
    {
        var cur = Current;
        // Null when stringCode is empty or unknown; there is then no position to step from.
        if (cur == null) return;
        var i = -1;
        // Records compare by value, so an equal LocalizationCode that is not the list's own object
        // is found too.
        for (var k = 0; k < languages.Count; k++) if (languages[k] == cur) i = k;
        i += next;
        // Stepping past an end lands on the opposite end, whatever the overshoot: with twelve
        // languages, 11 + 1 and 10 + 3 both give 0, and 0 - 1 gives 11.
        if (i >= languages.Count) i = 0;
        if (i < 0) i = languages.Count - 1;
        Current = languages[i];
        SetLocalized(languages[i].code);
    }
}

public enum TextStyle { Normal = 0, ToLower = 1, ToUpper = 2 }

/// <summary>Shows the current language's text for one key on the UI text of its object.</summary>
public sealed class UILocalizedText : Component
{
    public UIText? uiText;
    public TextStyle textStyle = TextStyle.Normal;
    public string key = "";

    public string Key
    {
        get => key;
        set
        {
            // Assigning the same key does not refresh the label; a language change reaches it
            // through UpdateAllText instead.
            if (key == value) return;
            key = value ?? "";
            LocalizedManager.UpdateText(this);
        }
    }

    public string Text
    {
        set
        {
            // Without a UI text the value is dropped, not remembered; the next UpdateText looks it
            // up again.
            if (uiText == null) return;
            value ??= "";
            var styled = textStyle switch
            {
                TextStyle.ToLower => value.ToLowerInvariant(),
                TextStyle.ToUpper => value.ToUpperInvariant(),
                _ => value,
            };
            // Written only when it differs, so a refresh that changes nothing does not touch the
            // UI text.
            if (uiText.Text != styled) uiText.Text = styled;
        }
    }

    /// <summary>
    /// A text assigned beforehand is kept; otherwise the one on the same object is used.
    /// </summary>
    protected override void OnCreate() => uiText ??= GetComponent<UIText>();

    protected override void OnStart() => Register();

    protected override void OnEnable()
    {
        Register();
        // Fills the label at once from the loaded table, without waiting for the next language
        // change.
        LocalizedManager.UpdateText(this);
    }

    private void Register()
    {
        // Called from both OnStart and OnEnable, so the check keeps a label from being listed
        // twice. Nothing removes it on disable; UpdateAllText drops it once destroyed.
        if (!LocalizedManager.uiTextList.Contains(this)) LocalizedManager.uiTextList.Add(this);
    }
}
