using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.Customization;

/// <summary>
/// One swatch of a palette: a plain colour, or a two-colour swatch that runs from its begin colour on the
/// left to its end colour on the right (a small texture of its own, made once and rewritten on every
/// <see cref="Init"/>). A click reports both colours. Colours the player has not bought carry a price badge
/// and an outline, and stay clickable.
/// </summary>
public sealed class ColorButtonWidget : Component
{
    /// <summary>Texels across the two-colour swatch's texture; bilinear filtering smooths between them.</summary>
    public const int GRADIENT_TEXELS = 16;

    private Image? _imageColor;
    private Image? _imageGradient;
    private Action<Color, Color>? _onClick;
    private Color _colorBegin;
    private Color _colorEnd;
    private Texture2D? _gradientTexture;
    private bool _isGradient;
    private bool _isListening;

    /// <summary>The plain swatch (set at design time).</summary>
    public Image? ImageColor
    {
        get => _imageColor;
        set => _imageColor = value;
    }

    /// <summary>The two-colour swatch (set at design time).</summary>
    public Image? ImageGradient
    {
        get => _imageGradient;
        set => _imageGradient = value;
    }

    /// <summary>The button that reports the click (set at design time; the one on the swatch's node otherwise).</summary>
    public Button? Button { get; set; }

    /// <summary>Shown for a colour the player has not bought: a badge with the price and an outline (set at design time).</summary>
    public Node? LockedMark { get; set; }

    /// <summary>The price on the badge (set at design time).</summary>
    public Text? PriceText { get; set; }

    public Color ColorBegin => _colorBegin;

    public Color ColorEnd => _colorEnd;

    public bool IsGradient => _isGradient;

    /// <summary>Whether the swatch shows the not-bought marks.</summary>
    public bool IsLocked => LockedMark is { ActiveSelf: true };

    /// <summary>The two-colour swatch's own texture; none until a two-colour swatch has been made.</summary>
    public Texture2D? GradientTexture => _gradientTexture;

    public void Init(Color colorBegin, Color colorEnd, Action<Color, Color>? onClick, bool isGradient)
    {
        _colorBegin = colorBegin;
        _colorEnd = colorEnd;
        _onClick = onClick;
        _isGradient = isGradient;
        Listen();

        if (!isGradient)
        {
            if (_imageColor is not null)
            {
                _imageColor.Node.SetActive(true);
                _imageColor.Color = colorBegin;
            }

            _imageGradient?.Node.SetActive(false);
            return;
        }

        _imageColor?.Node.SetActive(false);
        if (_imageGradient is null)
        {
            return;
        }

        _imageGradient.Node.SetActive(true);
        _imageGradient.Color = Color.White;
        if (_gradientTexture is null)
        {
            // Its own texture, so two swatches never share colours.
            _gradientTexture = new Texture2D(GRADIENT_TEXELS, 1, "ColorButtonGradient") { FilterMode = FilterMode.Bilinear };
            _imageGradient.Sprite = Sprite.Create(_gradientTexture);
        }

        for (var x = 0; x < GRADIENT_TEXELS; x++)
        {
            _gradientTexture.SetPixel(x, 0, Color.Lerp(colorBegin, colorEnd, x / (float)(GRADIENT_TEXELS - 1)));
        }

        _gradientTexture.Apply();
    }

    /// <summary>Shows or hides the not-bought marks; the price is shown on the badge.</summary>
    public void SetLocked(bool locked, int price)
    {
        LockedMark?.SetActive(locked);
        if (locked && PriceText is not null)
        {
            PriceText.Content = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What a click does: reports both colours.</summary>
    public void OnClick() => _onClick?.Invoke(_colorBegin, _colorEnd);

    protected override void Awake() => Listen();

    private void Listen()
    {
        if (_isListening)
        {
            return;
        }

        Button ??= Node.GetComponent<Button>();
        if (Button is not null)
        {
            Button.OnClick.AddListener(OnClick);
            _isListening = true;
        }
    }
}
