using System.Text.Json;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;

namespace Wyrm.Engine.Localization;

/// <summary>
/// Texts of the interface by key, one table per language. A language is named as its table file is
/// ("English" from "English.json"). A text missing from the current language falls back to the
/// English one, then to the key itself; each missing text is reported once per language.
/// Tables are flat JSON objects of text members: <c>{ "demo_hello": "Hello, dragons!" }</c>.
/// Safe from any thread; <see cref="OnLanguageChanged"/> is raised on the thread that changed the language.
/// </summary>
public static class Localization
{
    public const string English = "English";
    public const string Russian = "Russian";

    /// <summary>The language shown before any other is chosen, and the fallback for missing texts.</summary>
    public const string DefaultLanguage = English;

    /// <summary>Preference key under which the chosen language is kept between runs.</summary>
    public const string LanguagePreferenceKey = "language";

    private static readonly Lock StateLock = new();
    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new(StringComparer.Ordinal);
    private static readonly HashSet<(string Language, string Key)> Reported = [];
    private static string _currentLanguage = DefaultLanguage;
    private static Preferences? _preferences;

    /// <summary>Raised with the new language's name after <see cref="CurrentLanguage"/> changed.</summary>
    public static event Action<string>? OnLanguageChanged;

    /// <summary>
    /// The language texts are shown in. Setting a language without a table is refused with a warning;
    /// setting the current one again changes nothing and raises nothing.
    /// </summary>
    public static string CurrentLanguage
    {
        get
        {
            lock (StateLock)
            {
                return _currentLanguage;
            }
        }
        set => SetLanguage(value);
    }

    /// <summary>The languages that have a table, in name order.</summary>
    public static IReadOnlyList<string> Languages
    {
        get
        {
            lock (StateLock)
            {
                return [.. Tables.Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    public static bool HasLanguage(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        lock (StateLock)
        {
            return Tables.ContainsKey(language);
        }
    }

    /// <summary>
    /// Loads every "*.json" file of <paramref name="folder"/> as the table of the language its name
    /// gives. Returns the number of tables loaded; a missing folder or a broken file is logged as an error.
    /// </summary>
    public static int LoadDirectory(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Localization] could not read the folder \"{folder}\": {ex.Message}");
            return 0;
        }

        Array.Sort(files, StringComparer.Ordinal);
        var loaded = 0;
        foreach (var file in files)
        {
            string json;
            try
            {
                json = File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Localization] could not read \"{file}\": {ex.Message}");
                continue;
            }

            if (LoadTable(Path.GetFileNameWithoutExtension(file), json, $"\"{file}\""))
            {
                loaded++;
            }
        }

        return loaded;
    }

    /// <summary>
    /// Adds the texts of <paramref name="json"/> to the table of <paramref name="language"/>; a key
    /// already there takes the new text. Returns false, with an error logged, when the text is not a
    /// table; nothing of it is taken then.
    /// </summary>
    public static bool LoadTable(string language, string json) => LoadTable(language, json, "the table of " + language);

    /// <summary>The text of <paramref name="key"/> in the current language (see the class for the fallbacks).</summary>
    public static string Get(string key)
    {
        TryGet(key, out var text);
        return text;
    }

    /// <summary>
    /// Like <see cref="Get"/>, and tells whether the current language itself has the text.
    /// <paramref name="text"/> is the fallback when it has not.
    /// </summary>
    public static bool TryGet(string key, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        string language;
        lock (StateLock)
        {
            language = _currentLanguage;
            if (Tables.TryGetValue(language, out var table) && table.TryGetValue(key, out var found))
            {
                text = found;
                return true;
            }

            text = Tables.TryGetValue(DefaultLanguage, out var fallback) && fallback.TryGetValue(key, out var english) ? english : key;
            if (!Reported.Add((language, key)))
            {
                return false;
            }
        }

        // A screen asks for its texts every time it is shown; one line per missing text is enough.
        Log.Warning($"[Localization] no text for \"{key}\" in {language}");
        return false;
    }

    /// <summary>
    /// Keeps the chosen language in <paramref name="preferences"/>: a language stored by an earlier
    /// run becomes current now (if it has a table), and every later change is stored.
    /// </summary>
    public static void UsePreferences(Preferences? preferences)
    {
        lock (StateLock)
        {
            _preferences = preferences;
        }

        var stored = preferences?.GetString(LanguagePreferenceKey);
        if (!string.IsNullOrEmpty(stored) && HasLanguage(stored))
        {
            SetLanguage(stored);
        }
    }

    /// <summary>Forgets every table, the reported misses and the stored-language link; back to English. For tests.</summary>
    public static void Reset()
    {
        lock (StateLock)
        {
            Tables.Clear();
            Reported.Clear();
            _currentLanguage = DefaultLanguage;
            _preferences = null;
        }
    }

    private static void SetLanguage(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        Preferences? preferences;
        lock (StateLock)
        {
            if (string.Equals(language, _currentLanguage, StringComparison.Ordinal))
            {
                return;
            }

            if (!Tables.ContainsKey(language))
            {
                Log.Warning($"[Localization] no texts for the language \"{language}\"; staying with {_currentLanguage}");
                return;
            }

            _currentLanguage = language;
            preferences = _preferences;
        }

        preferences?.SetString(LanguagePreferenceKey, language);
        RaiseLanguageChanged(language);
    }

    private static void RaiseLanguageChanged(string language)
    {
        var handlers = OnLanguageChanged;
        if (handlers is null)
        {
            return;
        }

        // One broken subscriber must not leave the other screens in the old language.
        foreach (var handler in handlers.GetInvocationList().Cast<Action<string>>())
        {
            try
            {
                handler(language);
            }
            catch (Exception ex)
            {
                Log.Error($"[Localization] a language change handler failed: {ex.Message}");
            }
        }
    }

    private static bool LoadTable(string language, string json, string source)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(json);
        if (language.Length == 0)
        {
            Log.Error($"[Localization] {source} has no language name");
            return false;
        }

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"[Localization] {source} is not a JSON object of texts");
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"[Localization] {source}: the value of \"{property.Name}\" is not a text; skipped");
                    continue;
                }

                texts[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"[Localization] {source} is not valid JSON: {ex.Message}");
            return false;
        }

        lock (StateLock)
        {
            if (!Tables.TryGetValue(language, out var table))
            {
                Tables[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
            }

            foreach (var (key, text) in texts)
            {
                table[key] = text;
                // A text that arrives later is no longer missing.
                Reported.Remove((language, key));
            }
        }

        return true;
    }
}
