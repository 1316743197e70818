using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Customization;

/// <summary>
/// A colour in CIE L*a*b*, where a straight line between two colours looks evenly graded to the eye;
/// gradients along the body blend here. Conversions go through linear sRGB and CIE XYZ with the D65
/// white that the sRGB matrix itself yields, (0.9505, 1.0, 1.089), so white maps to L 100, a 0, b 0.
/// </summary>
public struct LABColor : IEquatable<LABColor>
{
    public const double WhiteX = 0.9505;
    public const double WhiteY = 1.0;
    public const double WhiteZ = 1.089;

    private const double Epsilon = 0.008856;
    private const double Kappa = 7.787;
    private const double Delta = 6.0 / 29.0;

    public float L;
    public float A;
    public float B;

    public LABColor(float l, float a, float b)
    {
        L = l;
        A = a;
        B = b;
    }

    public static LABColor FromColor(Color color)
    {
        var r = ToLinear(color.R);
        var g = ToLinear(color.G);
        var b = ToLinear(color.B);
        var x = Math.Clamp((0.4124 * r) + (0.3576 * g) + (0.1805 * b), 0.0, WhiteX);
        var y = Math.Clamp((0.2126 * r) + (0.7152 * g) + (0.0722 * b), 0.0, WhiteY);
        var z = Math.Clamp((0.0193 * r) + (0.1192 * g) + (0.9505 * b), 0.0, WhiteZ);
        var fx = F(x / WhiteX);
        var fy = F(y / WhiteY);
        var fz = F(z / WhiteZ);
        return new LABColor((float)((116.0 * fy) - 16.0), (float)(500.0 * (fx - fy)), (float)(200.0 * (fy - fz)));
    }

    /// <summary>The sRGB colour, opaque; channels below 0 are cut, those above 1 (outside the gamut) are kept.</summary>
    public readonly Color ToColor()
    {
        var fy = (L + 16.0) / 116.0;
        var fx = fy + (A / 500.0);
        var fz = fy - (B / 200.0);
        var x = FInverse(fx) * WhiteX;
        var y = FInverse(fy) * WhiteY;
        var z = FInverse(fz) * WhiteZ;
        var r = (3.2410 * x) - (1.5374 * y) - (0.4986 * z);
        var g = (-0.9692 * x) + (1.8760 * y) + (0.0416 * z);
        var b = (0.0556 * x) - (0.2040 * y) + (1.0570 * z);
        return new Color((float)ToEncoded(r), (float)ToEncoded(g), (float)ToEncoded(b), 1f);
    }

    public static LABColor Lerp(LABColor from, LABColor to, float t) => new(
        from.L + ((to.L - from.L) * t),
        from.A + ((to.A - from.A) * t),
        from.B + ((to.B - from.B) * t));

    // Decoding uses the exponent 2.2 while encoding uses sRGB's 2.4: the game's colours have always been
    // mixed this way, so a mid-tone comes back a little brighter from L*a*b*. Pure primaries are exact.
    private static double ToLinear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.2);

    private static double ToEncoded(double c) => Math.Max(0.0, c > 0.0031308 ? (1.055 * Math.Pow(c, 1.0 / 2.4)) - 0.055 : 12.92 * c);

    private static double F(double t) => t > Epsilon ? Math.Cbrt(t) : (Kappa * t) + (16.0 / 116.0);

    private static double FInverse(double t) => t > Delta ? t * t * t : 3.0 * Delta * Delta * (t - (4.0 / 29.0));

    public readonly bool Equals(LABColor other) => L.Equals(other.L) && A.Equals(other.A) && B.Equals(other.B);

    public override readonly bool Equals(object? obj) => obj is LABColor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(L, A, B);

    public static bool operator ==(LABColor left, LABColor right) => left.Equals(right);

    public static bool operator !=(LABColor left, LABColor right) => !left.Equals(right);

    public override readonly string ToString() => $"L*a*b* ({L}, {A}, {B})";
}
