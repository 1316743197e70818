using Wyrm.Client.Audio;
using Wyrm.Client.Backend;
using Wyrm.Client.Common;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.UI.Widgets;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.Client.UI;

/// <summary>
/// The options: sound and music on or off and their volumes, the graphics quality, the language, the
/// project's site and the rating page. Every change is stored and applied at once. Shown from the menus or,
/// over the running game with a backdrop, from the play window; Escape or back closes it, to the main menu
/// in the menu variant and back to the game in the in-game one.
/// </summary>
public sealed class OptionsWindow : SimpleWindow, IOptionsWindow
{
    /// <summary>The quality a window with no quality toggle on chooses.</summary>
    public const QualityType FALLBACK_QUALITY = QualityType.HIGH;

    private readonly Action _onEscPressed;
    internal Toggle? _soundToggle;
    internal Slider? _soundSlider;
    internal Toggle? _musicToggle;
    internal Slider? _musicSlider;
    internal Toggle[] _qualityToggle = [];
    internal string _siteProjectURL = string.Empty;
    internal string _ratingURL = string.Empty;
    internal Node? _background;
    internal bool _ignoreChange;
    internal bool _inGame;

    public OptionsWindow() => _onEscPressed = BackButtonClick;

    /// <summary>
    /// Opens a web address in the default browser; false when it could not. Set by the app (the platform
    /// layer); unset, the address is only logged.
    /// </summary>
    public static Func<string, bool>? OpenAddress { get; set; }

    /// <summary>Which variant is shown: over the game, or in the menus.</summary>
    public bool InGame => _inGame;

    /// <summary>
    /// What the options set, as stored by an earlier run, applied at start: the language (once the texts are
    /// loaded) and the quality's resolution; the sound manager reads the sound settings itself when it is made.
    /// </summary>
    public static void ApplyStoredSettings()
    {
        Texts.UsePreferences(Preferences.Current);
        GameManager.StoredQuality ??= UserSettings.GetQuality;
        GameManager.SetResolution();
    }

    public void Show(bool inGame)
    {
        _inGame = inGame;
        _background?.SetActive(inGame);
        Show();
    }

    /// <summary>The sound toggle changed: full volume when on, silence and mute when off.</summary>
    public void SoundButtonClick()
    {
        if (_ignoreChange || _soundToggle is not { } toggle)
        {
            return;
        }

        ScreenServices.PlayButtonSound?.Invoke();
        var volume = toggle.IsOn ? 1f : 0f;
        _soundSlider?.SetValueWithoutNotify(volume);
        SoundManager.SetSoundVolume(volume);
        SoundManager.SetSoundMuted(!toggle.IsOn);
    }

    public void MusicButtonClick()
    {
        if (_ignoreChange || _musicToggle is not { } toggle)
        {
            return;
        }

        ScreenServices.PlayButtonSound?.Invoke();
        var volume = toggle.IsOn ? 1f : 0f;
        _musicSlider?.SetValueWithoutNotify(volume);
        SoundManager.SetMusicVolume(volume);
        SoundManager.SetMusicMuted(!toggle.IsOn);
    }

    /// <summary>The sound slider moved: above 0 it unmutes and switches the toggle on, at 0 it mutes and switches it off.</summary>
    public void OnSliderSoundChange()
    {
        if (_soundSlider is not { } slider)
        {
            return;
        }

        _ignoreChange = true;
        var on = slider.Value != 0f;
        SoundManager.SetSoundMuted(!on);
        _soundToggle?.SetIsOnWithoutNotify(on);
        _ignoreChange = false;
        SoundManager.SetSoundVolume(slider.Value);
    }

    public void OnSliderMusicChange()
    {
        if (_musicSlider is not { } slider)
        {
            return;
        }

        _ignoreChange = true;
        var on = slider.Value != 0f;
        SoundManager.SetMusicMuted(!on);
        _musicToggle?.SetIsOnWithoutNotify(on);
        _ignoreChange = false;
        SoundManager.SetMusicVolume(slider.Value);
    }

    /// <summary>The first quality toggle that is on (high when none is) is stored and applied when it differs from the stored one.</summary>
    public void OnQualityChange()
    {
        var index = Array.FindIndex(_qualityToggle, t => t.IsOn);
        var quality = index < 0 ? FALLBACK_QUALITY : (QualityType)index;
        if (quality != UserSettings.GetQuality())
        {
            UserSettings.SetQuality(quality);
            GameManager.SetResolution(quality);
        }
    }

    public void OpenSiteProject() => Open(_siteProjectURL);

    /// <summary>The rating page of the store; on a desktop, an address opened in the browser.</summary>
    public void OpenEULA()
    {
        Log.Info("RequestRating");
        Open(_ratingURL);
    }

    public void BackButtonClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        if (!_inGame)
        {
            UIManager.Instance?.ShowUserJoinWindow();
        }
    }

    /// <summary>Sets the quality toggles from the stored quality, without their change events.</summary>
    public void UpdateQuality()
    {
        var quality = (int)UserSettings.GetQuality();
        for (var i = 0; i < _qualityToggle.Length; i++)
        {
            _qualityToggle[i].SetIsOnWithoutNotify(i == quality);
        }
    }

    protected override void AfterShow()
    {
        _ignoreChange = true;
        _soundToggle?.SetIsOnWithoutNotify(!SoundManager.GetSoundMuted());
        _soundSlider?.SetValueWithoutNotify(SoundManager.GetSoundVolume());
        _musicToggle?.SetIsOnWithoutNotify(!SoundManager.GetMusicMuted());
        _musicSlider?.SetValueWithoutNotify(SoundManager.GetMusicVolume());
        _ignoreChange = false;
        UpdateQuality();
    }

    protected override void OnEnable() => InputManager.OnEscPressed += _onEscPressed;

    protected override void OnDisable() => InputManager.OnEscPressed -= _onEscPressed;

    private static void Open(string address)
    {
        if (OpenAddress is not { } open)
        {
            Log.Info("Open address: " + address);
            return;
        }

        if (!open(address))
        {
            Log.Warning("Could not open " + address);
        }
    }
}
