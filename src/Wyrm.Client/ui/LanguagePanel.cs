using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.Client.UI;

/// <summary>
/// The language drop-down of the options: closed, it shows the current language alone; tapped, it opens to
/// both, and the chosen one becomes the interface's language (kept between runs by the localization service).
/// A full-screen layer behind the open list closes it when tapped elsewhere.
/// </summary>
public sealed class LanguagePanel : Component
{
    public const float CLOSED_HEIGHT = 69f;
    public const float OPEN_HEIGHT = 120f;
    public const float ANIMATION_TIME = 0.2f;

    /// <summary>Where the second entry sits below the first, in canvas units.</summary>
    public const float SECOND_ENTRY_Y = -52.5f;

    internal RectTransform? _panel;
    internal Node? _backScreen;
    internal Button? _langRUS;
    internal Button? _langENG;
    private bool _animating;

    /// <summary>Whether both entries are shown and can be chosen.</summary>
    public bool IsOpen => _backScreen?.ActiveSelf ?? false;

    /// <summary>Places the current language's entry on top and shows it alone, not clickable; the back layer hidden.</summary>
    public void Init()
    {
        if (_langRUS is not { } rus || _langENG is not { } eng)
        {
            return;
        }

        switch (Texts.CurrentLanguage)
        {
            case Texts.Russian:
                Place(rus, eng);
                break;
            case Texts.English:
                Place(eng, rus);
                break;
        }

        _backScreen?.SetActive(false);
        SetClickable(rus, false);
        SetClickable(eng, false);
    }

    /// <summary>Tapping the closed panel: it grows, then offers both languages.</summary>
    public void Open()
    {
        if (IsOpen || _animating)
        {
            return;
        }

        ScreenServices.PlayButtonSound?.Invoke();
        Animate(OPEN_HEIGHT, () =>
        {
            foreach (var entry in Entries())
            {
                entry.Node.SetActive(true);
                SetClickable(entry, true);
            }

            _backScreen?.SetActive(true);
        });
    }

    /// <summary>Tapping the back layer: closes on the current language.</summary>
    public void Close()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        ClickLanguage(Texts.CurrentLanguage);
    }

    /// <summary>A language chosen: the panel shrinks, then the interface switches to it and the panel shows it alone.</summary>
    public void ClickLanguage(string language)
    {
        ScreenServices.PlayButtonSound?.Invoke();
        foreach (var entry in Entries())
        {
            SetClickable(entry, false);
        }

        _backScreen?.SetActive(false);
        Animate(CLOSED_HEIGHT, () =>
        {
            foreach (var entry in Entries())
            {
                entry.Node.SetActive(false);
            }

            Texts.CurrentLanguage = language;
            Init();
        });
    }

    protected override void Start() => Init();

    protected override void OnDisable()
    {
        // A window hidden with the list open or moving opens closed next time, on the current language.
        if (_panel is { } panel)
        {
            Tween.Kill(panel);
            panel.SizeDelta = new Vector2(panel.SizeDelta.X, CLOSED_HEIGHT);
        }

        _animating = false;
        Init();
    }

    /// <summary>A closed entry lets the tap through to the panel under it, which opens the list.</summary>
    private static void SetClickable(Button entry, bool clickable)
    {
        entry.Interactable = clickable;
        if (entry.TargetGraphic is { } graphic)
        {
            graphic.RaycastTarget = clickable;
        }
    }

    private static void Place(Button top, Button other)
    {
        top.Node.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        other.Node.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, SECOND_ENTRY_Y);
        top.Node.SetActive(true);
        other.Node.SetActive(false);
    }

    private void Animate(float height, Action then)
    {
        if (_panel is not { } panel)
        {
            then();
            return;
        }

        _animating = true;
        Tween.Kill(panel);
        Tween.To(() => panel.SizeDelta.Y, h => panel.SizeDelta = new Vector2(panel.SizeDelta.X, h), height, ANIMATION_TIME)
            .SetTarget(panel)
            .OnComplete(() =>
            {
                _animating = false;
                then();
            });
    }

    private IEnumerable<Button> Entries()
    {
        if (_langRUS is { } rus)
        {
            yield return rus;
        }

        if (_langENG is { } eng)
        {
            yield return eng;
        }
    }
}
