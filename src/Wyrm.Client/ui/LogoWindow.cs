using System.Collections;
using Wyrm.Client.Audio;
using Wyrm.Engine.Input;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>
/// The logo screen, in the logo scene: revealed from black while the main menu's music starts, held, then
/// removed with the two start-up scenes, leaving the main scene. A click or a key while it shows ends it at
/// once through <see cref="ShowFadeCross"/>, so a returning player need not sit through it. Main loop only.
/// </summary>
public sealed class LogoWindow : Component
{
    /// <summary>Build index of the preloader scene, unloaded at the end.</summary>
    public const int PRELOADER_SCENE_INDEX = 0;

    /// <summary>Build index of the logo scene, unloaded at the end.</summary>
    public const int LOGO_SCENE_INDEX = 1;

    public const string MAIN_MENU_MUSIC_EVENT = "event:/MainMenu";

    /// <summary>Seconds the logo takes to come out of black, and the skip's fade to black.</summary>
    public const float FADE_DURATION = 1f;

    /// <summary>Real seconds from the logo routine's start to its removal's start.</summary>
    public const float SHOW_DURATION = 4.45f;

    /// <summary>Real seconds the removal waits before the logo goes.</summary>
    public const float HIDE_DELAY = 2f;

    private Sequence? _routine;
    private bool _shown;
    private bool _ending;

    public static LogoWindow? Instance { get; private set; }

    /// <summary>Raised once the logo's objects are gone and the start-up scenes unload: the main scene is the player's.</summary>
    public static event Action? OnLogoRemoved;

    // Scene settings.

    /// <summary>The loop that unloads the start-up scenes.</summary>
    public GameLoop? Loop { get; set; }

    /// <summary>The black cover over the logo.</summary>
    public Image? FadeCrossImage { get; set; }

    /// <summary>The logo screen's objects, destroyed at the end.</summary>
    public List<Node> DestroyList { get; } = [];

    /// <summary>True once the quick ending (<see cref="ShowFadeCross"/>) has begun.</summary>
    public bool IsFadingOut => _ending;

    /// <summary>Starts the logo removal, when a logo screen exists; nothing otherwise.</summary>
    public static void Hide()
    {
        if (Instance is { } logo)
        {
            logo._routine = logo.StartSequence(logo.HideRoutine());
        }
    }

    /// <summary>Starts the logo screen's routine.</summary>
    public void ShowWindow() => _routine = StartSequence(ShowWindowInternal());

    /// <summary>
    /// The quick ending: the cover goes from clear to opaque black over a second, then the logo's objects
    /// and both start-up scenes go at once, without the removal's wait.
    /// </summary>
    public void ShowFadeCross()
    {
        if (_ending)
        {
            return;
        }

        _ending = true;
        StopSequence(_routine);
        if (FadeCrossImage is not { } image)
        {
            Remove(revealMain: true);
            return;
        }

        Tween.Kill(image);
        image.Color = Color.Black.WithAlpha(0f);
        image.TweenFade(1f, FADE_DURATION).SetUpdate(realTime: true).OnComplete(() => Remove(revealMain: true));
    }

    /// <summary>The logo screen: out of black over a second while the music starts, held, then removed.</summary>
    public IEnumerator ShowWindowInternal()
    {
        _shown = true;
        if (FadeCrossImage is { } image)
        {
            Tween.Kill(image);
            image.Color = Color.Black;
            image.TweenFade(0f, FADE_DURATION).SetUpdate(realTime: true);
        }

        SoundManager.PlayMusicEvent(MAIN_MENU_MUSIC_EVENT);
        yield return Wait.RealSeconds(SHOW_DURATION);
        Hide();
    }

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        if (_shown && !_ending && (Input.AnyKeyDown || Input.GetMouseButtonDown(MouseButton.Left)))
        {
            ShowFadeCross();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private IEnumerator HideRoutine()
    {
        yield return Wait.RealSeconds(HIDE_DELAY);
        Remove(revealMain: false);
    }

    private void Remove(bool revealMain)
    {
        foreach (var node in DestroyList)
        {
            if (!node.IsDestroyed)
            {
                node.Destroy();
            }
        }

        Loop?.UnloadSceneAsync(PRELOADER_SCENE_INDEX);
        Loop?.UnloadSceneAsync(LOGO_SCENE_INDEX);
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }

        if (revealMain)
        {
            // The skip ends on black: the main scene comes out of it rather than appearing at once.
            UIManager.Instance?.HideFadeCross();
        }

        OnLogoRemoved?.Invoke();
    }
}
