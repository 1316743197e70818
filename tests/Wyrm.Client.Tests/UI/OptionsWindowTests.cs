/*
 * Drives the options and profile windows inside a WindowScene, with clicks going through the
 * scripted pointer and Escape through a key state that the loop applies each frame. The
 * constructor points preferences at a file in a folder of the test's own, resets sound and texts,
 * and then builds both windows. The tests press controls, step frames where an animation or a key
 * needs them, and compare the controls with the settings held by UserSettings, SoundManager,
 * GameManager and Localization. Those settings are shared by the whole process, so Dispose has to
 * put them back for the next test.
 */
using System.Numerics;
using System.Text.Json;
using Wyrm.Client.Audio;
using Wyrm.Client.Backend;
using Wyrm.Client.Common;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Engine.Input;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.UI;

/// <summary>The options and profile windows in the window manager's scene, pressed with the scripted pointer.</summary>
public sealed class OptionsWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wyrm-options-" + Guid.NewGuid().ToString("N"));
    private readonly WindowScene _scene;
    private readonly InputState _keys = new();

    public OptionsWindowTests()
    {
        Directory.CreateDirectory(_folder);
        // Set before the scene and windows are built, because building the options window already
        // applies stored settings such as the quality.
        Preferences.Current = new Preferences(PreferencesFile);
        SoundManager.ResetProcessState();
        _scene = new WindowScene();
        Localization.Reset();
        Localization.LoadDirectory(WindowScene.AppTextsFolder);
        Localization.UsePreferences(Preferences.Current);
        // The keys are applied before BeginFrame moves the state on, so what a test sets between
        // two frames reaches the next one.
        _scene.Harness.Loop.PollInput = () =>
        {
            Input.Apply(_keys);
            _keys.BeginFrame();
        };
        (Options, Profile) = ProfileLayouts.Build(_scene.World.UIRoot, _scene.Manager);
    }

    private string PreferencesFile => Path.Combine(_folder, Preferences.FileName);

    private OptionsWindow Options { get; }

    private ProfileWindow Profile { get; }

    public void Dispose()
    {
        // The scene goes while the preferences still exist, and the folder is deleted last because
        // the preferences file lies in it.
        _scene.Dispose();
        Localization.Reset();
        SoundManager.ResetProcessState();
        Preferences.Current = null;
        Input.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void TheLanguageSwitch_ChangesEveryVisibleTextOfBothWindows()
    {
        // Read straight from the JSON files rather than through Localization, so the expected
        // texts do not depend on the code under test.
        var english = Table("English");
        var russian = Table("Russian");
        Options.Show(false);
        _scene.Harness.Step1();
        AssertAllIn(Options, english, russian);
        var panel = Options.Node.GetComponentInChildren<LanguagePanel>()!;
        Assert.Equal(Localization.English, Localization.CurrentLanguage);

        // Tapping the closed panel (its top entry lets the tap through) opens both entries after the animation.
        _scene.Click(Rect(panel._langENG!.Node));
        Steps(20);
        Assert.True(panel.IsOpen);
        Assert.True(panel._langRUS!.Node.ActiveInHierarchy);
        _scene.Click(Rect(panel._langRUS.Node));
        Steps(20);

        Assert.Equal(Localization.Russian, Localization.CurrentLanguage);
        Assert.False(panel.IsOpen);
        Assert.Equal(Vector2.Zero, Rect(panel._langRUS.Node).AnchoredPosition);
        Assert.False(panel._langENG.Node.ActiveSelf);
        AssertAllIn(Options, russian, english);
        // Show is first called on the profile window after the switch, so this checks that a
        // window opened later comes up in the new language too. One step follows so that its texts
        // are current.
        Profile.Show();
        _scene.Harness.Step1();
        AssertAllIn(Profile, russian, english);
        Profile.Hide();

        // English chosen on a Russian interface: collapsed, the English entry on top and alone.
        _scene.Click(Rect(panel._langRUS.Node));
        Steps(20);
        _scene.Click(Rect(panel._langENG.Node));
        Steps(20);
        Assert.Equal(Localization.English, Localization.CurrentLanguage);
        Assert.Equal(Vector2.Zero, Rect(panel._langENG.Node).AnchoredPosition);
        // The entries have changed places: the one not chosen is moved to the second position and
        // switched off, which leaves the chosen one at zero. The height is compared to three
        // decimals because an animation brought it there.
        Assert.Equal(new Vector2(0f, LanguagePanel.SECOND_ENTRY_Y), Rect(panel._langRUS.Node).AnchoredPosition);
        Assert.False(panel._langRUS.Node.ActiveSelf);
        Assert.Equal(LanguagePanel.CLOSED_HEIGHT, Rect(panel.Node).SizeDelta.Y, 3);
        AssertAllIn(Options, english, russian);
        Assert.Equal(Localization.English, Preferences.Current!.GetString(Localization.LanguagePreferenceKey));
    }

    [Fact]
    public void EveryChange_IsStoredAndAppliedAtOnce_AndANewWindowReadsItBack()
    {
        Options.Show(false);
        _scene.Harness.Step1();
        // The preferences file is new and holds no quality, so this is the default: high.
        Assert.True(Options._qualityToggle[(int)QualityType.HIGH].IsOn);

        // The toggles are indexed by the QualityType value. Each choice also sets the resolution:
        // low 50, medium 66 and high 100 percent.
        _scene.Click(Rect(Options._qualityToggle[(int)QualityType.LOW].Node));
        Assert.Equal(QualityType.LOW, UserSettings.GetQuality());
        Assert.Equal(50, GameManager.ResolutionPercent);
        _scene.Click(Rect(Options._qualityToggle[(int)QualityType.MEDIUM].Node));
        Assert.Equal(QualityType.MEDIUM, UserSettings.GetQuality());
        Assert.Equal(66, GameManager.ResolutionPercent);
        Assert.False(Options._qualityToggle[(int)QualityType.LOW].IsOn);

        // The sound switch off: slider and volume 0, muted.
        _scene.Click(Rect(Options._soundToggle!.Node));
        Assert.True(SoundManager.GetSoundMuted());
        Assert.Equal(0f, Options._soundSlider!.Value);
        Assert.Equal(0f, SoundManager.GetSoundVolume());

        // The music slider down to 0 switches music off; up again switches it on at that volume.
        Options._musicSlider!.Value = 0f;
        Assert.False(Options._musicToggle!.IsOn);
        Assert.True(SoundManager.GetMusicMuted());
        Options._musicSlider.Value = 0.4f;
        Assert.True(Options._musicToggle.IsOn);
        Assert.False(SoundManager.GetMusicMuted());
        Assert.Equal(0.4f, SoundManager.GetMusicVolume(), 3);
        // Left at 0 so that the run read back from the file further down must find the music
        // muted, as well as the sound.
        Options._musicSlider.Value = 0f;

        // No quality toggle on at all chooses high (the group never leaves none on; the window does not rely on it).
        Options._qualityToggle[0].Group!.AllowSwitchOff = true;
        foreach (var toggle in Options._qualityToggle)
        {
            toggle.SetIsOnWithoutNotify(false);
        }

        Options.OnQualityChange();
        Assert.Equal(QualityType.HIGH, UserSettings.GetQuality());
        Assert.Equal(100, GameManager.ResolutionPercent);
        // The group's rule is restored and low is chosen, a value that differs from the default,
        // so reading it back later cannot succeed by falling back to high.
        Options._qualityToggle[0].Group!.AllowSwitchOff = false;
        _scene.Click(Rect(Options._qualityToggle[(int)QualityType.LOW].Node));

        // Back in the menu variant: the main menu.
        _scene.Menu.Hide();
        _scene.Click(ButtonNamed(Options, "Back"));
        Assert.False(Options.IsShown);
        Assert.True(_scene.Menu.IsShown);

        // The next run: the stored values, read from the file, set every control of a new window.
        Preferences.Current!.Save();
        // A new Preferences object on the same file drops everything held in memory. Sound state
        // and resolution are reset as well, so the 50 percent after Build must come from the
        // stored low quality.
        Preferences.Current = new Preferences(PreferencesFile);
        SoundManager.ResetProcessState();
        GameManager.SetResolution(100);
        // Built under a node of its own and without a window manager; the first pair of windows
        // stays in the scene, so the checks below use the new one.
        var (again, _) = ProfileLayouts.Build(new Node("Next run", _scene.World.UIRoot));
        Assert.Equal(50, GameManager.ResolutionPercent);
        again.Show(false);
        _scene.Harness.Step1();
        Assert.True(SoundManager.GetSoundMuted());
        Assert.True(SoundManager.GetMusicMuted());
        Assert.False(again._soundToggle!.IsOn);
        Assert.Equal(0f, again._soundSlider!.Value);
        Assert.False(again._musicToggle!.IsOn);
        Assert.Equal([true, false, false], again._qualityToggle.Select(t => t.IsOn));
        Assert.Equal(QualityType.LOW, UserSettings.GetQuality());
    }

    [Fact]
    public void FromTheGame_TheHudOpensTheInGameVariant_AndEscapeGoesBackToTheGame()
    {
        _scene.Manager.UserJoinMenu!.Hide();
        _scene.Manager.ShowPlayGameWindow();
        _scene.Harness.Step1();
        Assert.True(_scene.Play.OptionsButton!.ActiveSelf);

        _scene.Click(Rect(_scene.Play.OptionsButton));
        Assert.True(Options.IsShown);
        Assert.True(Options.InGame);
        Assert.True(Options._background!.ActiveSelf);

        // Down for one frame and up for the next makes a single press, and leaves no key held for
        // later frames.
        _keys.SetKey(Key.Escape, true);
        _scene.Harness.Step1();
        _keys.SetKey(Key.Escape, false);
        _scene.Harness.Step1();
        Assert.False(Options.IsShown);
        Assert.True(_scene.Play.IsShown);
        // The one Escape closes the options and must not also reach the play window, which would
        // ask about leaving the arena.
        Assert.False(_scene.Manager.AskWindow!.IsShown);
        Assert.False(_scene.Menu.IsShown);

        // The menu variant has no backdrop of its own.
        Options.Show(false);
        Assert.False(Options._background.ActiveSelf);
    }

    [Fact]
    public void TheSiteAndRatingButtons_OpenTheirAddresses()
    {
        var opened = new List<string>();
        // The hook is static and records the addresses instead of opening them. The finally block
        // clears it even when an assertion fails, so that it does not leak into other tests.
        OptionsWindow.OpenAddress = a =>
        {
            opened.Add(a);
            return true;
        };
        try
        {
            Options.Show(false);
            _scene.Click(ButtonNamed(Options, "Site"));
            _scene.Click(ButtonNamed(Options, "Rate"));
            Assert.Equal([ProfileLayouts.SITE_PROJECT_URL, ProfileLayouts.RATING_URL], opened);
        }
        finally
        {
            OptionsWindow.OpenAddress = null;
        }
    }

    private void Steps(int count) => _scene.Harness.Steps(count);

    private static RectTransform Rect(Node node) => node.GetComponent<RectTransform>()!;

    private static RectTransform ButtonNamed(SimpleWindow window, string name)
    {
        var rects = new List<RectTransform>();
        window.Node.GetComponentsInChildren(rects);
        // Single throws when no child or more than one has the name, so a renamed or doubled
        // button fails here and not at a later assertion.
        return rects.Single(r => r.Node.Name == name);
    }

    private static Dictionary<string, string> Table(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(WindowScene.AppTextsFolder, language + ".json")))!;

    /// <summary>Every visible text of the window is the text of its key in <paramref name="shown"/>; none is a key or a text only the other table has.</summary>
    internal static void AssertAllIn(SimpleWindow window, Dictionary<string, string> shown, Dictionary<string, string> other)
    {
        var texts = new List<Text>();
        window.Node.GetComponentsInChildren(texts);
        // Texts on inactive nodes and empty ones are left out. At least one must remain, otherwise
        // a hidden window would pass without anything being checked.
        var visible = texts.Where(t => t.Node.ActiveInHierarchy && t.Content.Length > 0).ToList();
        Assert.NotEmpty(visible);
        // Compared key by key: a text that is the same in both tables says nothing about the
        // language and is left out. If a key is "Back" in the other table and has a different text
        // or none in the shown one, "Back" is forbidden.
        var otherOnly = other.Where(p => !shown.TryGetValue(p.Key, out var s) || s != p.Value).Select(p => p.Value).ToHashSet();
        foreach (var text in visible)
        {
            // A content equal to a key means that the key itself is on screen instead of its text.
            Assert.DoesNotContain(text.Content, other.Keys);
            Assert.DoesNotContain(text.Content, otherOnly);
            if (text.Node.GetComponent<LocalizedText>() is { Key.Length: > 0 } localized)
            {
                // Here the key merely has to exist in the table; the language of the content is
                // covered by the two checks above.
                Assert.True(shown.ContainsKey(localized.Key), "no text for " + localized.Key);
            }
        }
    }
}
