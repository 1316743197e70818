using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Customization;

/// <summary>A colour as the presets document stores it: four channels from 0 to 1.</summary>
public sealed class SerializableColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public SerializableColor()
    {
    }

    public SerializableColor(Color color) => SetColor(color);

    public Color GetColor() => new(r, g, b, a);

    public void SetColor(Color color)
    {
        r = color.R;
        g = color.G;
        b = color.B;
        a = color.A;
    }

    public LABColor GetLABColor() => LABColor.FromColor(GetColor());

    public override string ToString() => $"({r}, {g}, {b}, {a})";
}
