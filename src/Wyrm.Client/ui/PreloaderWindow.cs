using System.Collections;
using System.Numerics;
using Wyrm.Client.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>
/// The first screen: a progress bar while the music bank gets ready and the logo and main scenes load in the
/// background, the logo's load first and the main one once the logo's is held; when both are held it lets
/// them activate together, waits half a second and covers itself with a fade, after which the logo screen
/// takes over and the preloader's objects go. Main loop only.
/// </summary>
public sealed class PreloaderWindow : Component
{
    /// <summary>The bar's width offset at a full bar: the bar spans its parent less this.</summary>
    public const float PROGRESS_BAR_MARGIN = 400f;

    /// <summary>Real seconds between both scenes' activation and the fade.</summary>
    public const float ACTIVATION_HOLD = 0.5f;

    /// <summary>Seconds the fade over the preloader takes.</summary>
    public const float FADE_DURATION = 1f;

    private SceneLoadOperation? _asyncOperationLogo;
    private SceneLoadOperation? _asyncOperationMain;
    private bool _isMainLoading;
    private bool _isMusicBankLoaded;
    private float _fullSizeProgressBar;

    public static PreloaderWindow? Instance { get; private set; }

    // Scene settings.

    /// <summary>The loop that loads the scenes in the background.</summary>
    public GameLoop? Loop { get; set; }

    public string LogoSceneName { get; set; } = string.Empty;

    public string MainSceneName { get; set; } = string.Empty;

    /// <summary>The music bank that must be ready before anything loads.</summary>
    public string MusicBank { get; set; } = string.Empty;

    /// <summary>Faded in to cover the preloader at the end.</summary>
    public Image? FadeCrossImage { get; set; }

    /// <summary>The bar's filled part, stretched over its parent less <see cref="PROGRESS_BAR_MARGIN"/>.</summary>
    public Image? ProgressBarFull { get; set; }

    /// <summary>The preloader's objects, destroyed after its fade.</summary>
    public List<Node> DestroyList { get; } = [];

    /// <summary>The logo scene's load, once started.</summary>
    public SceneLoadOperation? LogoLoad => _asyncOperationLogo;

    /// <summary>The main scene's load, once started.</summary>
    public SceneLoadOperation? MainLoad => _asyncOperationMain;

    /// <summary>The bar's value, 20 to 100, as the last frame set it.</summary>
    public float ProgressValue { get; private set; }

    /// <summary>The bar's width offset for a value of 20 to 100, for a bar <paramref name="fullSize"/> wide when full.</summary>
    public static float ProgressBarOffset(float value, float fullSize) => (value / 100f * fullSize) - fullSize - PROGRESS_BAR_MARGIN;

    /// <summary>Ends the preloader: the fade covers it, then the logo screen starts and the preloader's objects go.</summary>
    public void ShowFadeCross()
    {
        Log.Info("Preloader ShowFadeCross");
        if (FadeCrossImage is not { } image)
        {
            FadeCrossEnded();
            return;
        }

        image.TweenFade(1f, FADE_DURATION).SetUpdate(realTime: true).OnComplete(FadeCrossEnded);
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (ProgressBarFull is { } bar)
        {
            // The bar is laid out full at start: that width is the one every value is a share of.
            bar.Node.GetComponentInParent<Canvas>()?.EnsureLayout();
            _fullSizeProgressBar = bar.RectTransform.Size.X;
        }

        StartSequence(WaitForMusicBank());
    }

    protected override void Update() => UpdateProgressBar();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private IEnumerator WaitForMusicBank()
    {
        while (!SoundManager.IsBankLoaded(MusicBank))
        {
            yield return null;
        }

        _isMusicBankLoaded = true;
        StartSequence(LoadLogo());
    }

    private IEnumerator LoadLogo()
    {
        Log.Info("LoadLogoScene");
        yield return null;
        _asyncOperationLogo = Loop!.LoadSceneAsync(LogoSceneName);
        _asyncOperationLogo.AllowSceneActivation = false;
        while (true)
        {
            if (_asyncOperationLogo.IsDone)
            {
                yield break;
            }

            if (_asyncOperationLogo.Progress >= SceneLoadOperation.HeldProgress && !_isMainLoading)
            {
                StartSequence(LoadMain());
                yield break;
            }

            yield return null;
        }
    }

    private IEnumerator LoadMain()
    {
        Log.Info("LoadMainScene");
        _isMainLoading = true;
        yield return null;

        // The main scene holds the menus and the arena: new objects go there once it is in.
        _asyncOperationMain = Loop!.LoadSceneAsync(MainSceneName, makeActive: true);
        _asyncOperationMain.AllowSceneActivation = false;
        while (true)
        {
            if (_asyncOperationMain.IsDone)
            {
                yield break;
            }

            if (_asyncOperationMain.Progress >= SceneLoadOperation.HeldProgress)
            {
                _asyncOperationLogo!.AllowSceneActivation = true;
                _asyncOperationMain.AllowSceneActivation = true;
                yield return Wait.RealSeconds(ACTIVATION_HOLD);
                ShowFadeCross();
                yield break;
            }

            yield return null;
        }
    }

    private void FadeCrossEnded()
    {
        LogoWindow.Instance?.ShowWindow();
        foreach (var node in DestroyList)
        {
            if (!node.IsDestroyed)
            {
                node.Destroy();
            }
        }
    }

    private void UpdateProgressBar()
    {
        if (ProgressBarFull is not { IsDestroyed: false } bar)
        {
            return;
        }

        var value = _isMusicBankLoaded ? 30f : 20f;
        if (_asyncOperationLogo is { } logo)
        {
            value += 35f * logo.Progress;
        }

        if (_asyncOperationMain is { } main)
        {
            value += 35f * main.Progress;
        }

        ProgressValue = value;
        var rect = bar.RectTransform;
        rect.SizeDelta = new Vector2(ProgressBarOffset(value, _fullSizeProgressBar), rect.SizeDelta.Y);
    }
}
