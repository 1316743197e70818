/*
 * Exercises the static Localization service: lookup with its fallbacks, switching language,
 * loading tables from a folder and remembering the choice. Most tests load small inline tables,
 * pick a language and compare the returned text with the lines caught by CapturedLog. Two others
 * load the JSON tables found beside the test binaries and require the same keys in both languages,
 * so adding a text to one language alone fails here.
 */
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Tests.Storage;

namespace Wyrm.Engine.Tests.Localization;

using Localization = Wyrm.Engine.Localization.Localization;

// The service is process-wide; its tests run one after another in this class and reset it around each.
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The key only_english is absent from the Russian table on purpose: it is the gap that the
    /// fallback test needs.
    /// </summary>
    private const string EnglishTable = """{ "demo_hello": "Hello, dragons!", "only_english": "Only in English" }""";
    private const string RussianTable = """{ "demo_hello": "Привет, драконы!" }""";

    public LocalizationTests() => Localization.Reset();

    public void Dispose() => Localization.Reset();

    [Fact]
    public void MissingText_FallsBackToEnglishThenToTheKey_WarningOncePerLanguage()
    {
        Localization.LoadTable(Localization.English, EnglishTable);
        Localization.LoadTable(Localization.Russian, RussianTable);
        Localization.CurrentLanguage = Localization.Russian;
        using var log = new CapturedLog();

        // Each key is asked for twice, so that a warning given on every call would show up as a
        // second entry below.
        Assert.Equal("no_such_key_7f3", Localization.Get("no_such_key_7f3"));
        Assert.Equal("no_such_key_7f3", Localization.Get("no_such_key_7f3"));
        Assert.Equal("Only in English", Localization.Get("only_english"));
        Assert.Equal("Only in English", Localization.Get("only_english"));
        // TryGet answers for the current language alone: it reports a miss where Get falls back to
        // English.
        Assert.False(Localization.TryGet("only_english", out _));

        // Compares the whole list, so it checks both the wording and that there is exactly one
        // warning.
        Assert.Equal(["[Localization] no text for \"no_such_key_7f3\" in Russian"], WarningsAbout(log, "no_such_key_7f3"));
        Assert.Equal(["[Localization] no text for \"only_english\" in Russian"], WarningsAbout(log, "only_english"));

        // A table loaded later fills the gap.
        Localization.LoadTable(Localization.Russian, """{ "only_english": "Теперь и по-русски" }""");
        Assert.Equal("Теперь и по-русски", Localization.Get("only_english"));
    }

    [Fact]
    public void LanguageSwitch_RaisesTheEventOnce_AndUnknownLanguagesAreRefused()
    {
        Localization.LoadTable(Localization.English, EnglishTable);
        Localization.LoadTable(Localization.Russian, RussianTable);
        var raised = new List<string>();
        // A named local function lets the finally block remove the very same handler from the
        // static event, which would otherwise keep it beyond this test.
        void OnChanged(string language) => raised.Add(language);
        Localization.OnLanguageChanged += OnChanged;
        using var log = new CapturedLog();
        try
        {
            // No language has been chosen since the reset, so this also checks that English is the
            // starting one.
            Assert.Equal("Hello, dragons!", Localization.Get("demo_hello"));
            Localization.CurrentLanguage = Localization.Russian;
            // Setting the current language again must not raise the event, and neither must the
            // unknown name after it; only the first switch may be in the list.
            Localization.CurrentLanguage = Localization.Russian;
            Localization.CurrentLanguage = "Klingon";

            Assert.Equal([Localization.Russian], raised);
            Assert.Equal(Localization.Russian, Localization.CurrentLanguage);
            Assert.Equal("Привет, драконы!", Localization.Get("demo_hello"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("\"Klingon\"", StringComparison.Ordinal));
        }
        finally
        {
            Localization.OnLanguageChanged -= OnChanged;
        }
    }

    [Fact]
    public void ShippedTables_LoadFromTheFolder_WithTheSameKeys_AndCyrillicIntact()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "shipped-localization");

        // The result is the number of tables loaded, one per language file.
        Assert.Equal(2, Localization.LoadDirectory(folder));
        Assert.Equal([Localization.English, Localization.Russian], Localization.Languages);

        var keys = File.ReadAllText(Path.Combine(folder, "English.json"));
        using var english = System.Text.Json.JsonDocument.Parse(keys);
        using var russian = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Russian.json")));
        // The names are sorted first, so the two files may order their entries differently. A key
        // written twice in one file still fails, because the parsed document lists both.
        Assert.Equal(
            english.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal),
            russian.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));

        Localization.CurrentLanguage = Localization.Russian;
        // Compares real Cyrillic text, which a wrong encoding on the way from the file would
        // garble.
        Assert.Equal("Привет, драконы!", Localization.Get("demo_hello"));
    }

    [Fact]
    public void GalleryTables_HaveEveryTextInBothLanguages()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "shipped-gallery");
        Assert.Equal(2, Localization.LoadDirectory(folder));
        using var english = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "English.json")));
        using var russian = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Russian.json")));
        // When this fails, a text was added, removed or renamed in one gallery language only.
        Assert.Equal(
            english.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal),
            russian.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void BrokenTableFile_IsReportedByPath_AndTheOthersStillLoad()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("English.json"), EnglishTable);
        // The raw string ends inside the value: the file has neither the closing quote nor the
        // closing brace, so it is not valid JSON.
        File.WriteAllText(folder.File("Russian.json"), """{ "demo_hello": "Привет""");
        using var log = new CapturedLog();

        // Only the English table counts; the broken one neither throws nor stops the folder from
        // loading.
        Assert.Equal(1, Localization.LoadDirectory(folder.Path));

        Assert.False(Localization.HasLanguage(Localization.Russian));
        // The message must carry the full path in quotes, so that the reader of the log can find
        // the file.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains($"\"{folder.File("Russian.json")}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ChosenLanguage_IsKeptInThePreferences()
    {
        using var folder = new TempFolder();
        Localization.LoadTable(Localization.English, EnglishTable);
        Localization.LoadTable(Localization.Russian, RussianTable);
        Localization.UsePreferences(new Preferences(folder.File(Preferences.FileName)));
        // The choice is made after the preferences are attached, and no separate save is called:
        // the assignment itself has to store it.
        Localization.CurrentLanguage = Localization.Russian;

        // Next run.
        Localization.Reset();
        Localization.LoadTable(Localization.English, EnglishTable);
        Localization.LoadTable(Localization.Russian, RussianTable);
        // A new Preferences object on the same file stands for a restart. After the reset, Russian
        // can only come from what was written to disk.
        Localization.UsePreferences(new Preferences(folder.File(Preferences.FileName)));

        Assert.Equal(Localization.Russian, Localization.CurrentLanguage);
    }

    /// <summary>
    /// Picks the warnings that mention one key, so unrelated log lines cannot upset the exact
    /// comparisons.
    /// </summary>
    private static List<string> WarningsAbout(CapturedLog log, string key) =>
        [.. log.Entries.Where(e => e.Level == LogLevel.Warning && e.Line.Contains(key, StringComparison.Ordinal)).Select(e => e.Line)];
}
