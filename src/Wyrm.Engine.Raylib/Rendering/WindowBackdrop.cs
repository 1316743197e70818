using RlColor = Raylib_cs.Color;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// What the scene renderer left in the window this frame when it is one plain colour: cleared, and nothing
/// drawn over the clear (the main menu over a world with nothing in it). The UI renderer then folds a
/// translucent quad over the whole window into the clear colour: one clear instead of a blended fill of
/// every pixel, which on the software renderer is a few milliseconds a frame. Main thread only.
/// </summary>
internal static class WindowBackdrop
{
    private static long _frame = -1;
    private static RlColor _color;

    /// <summary>Starts a frame: until a clear, the window holds whatever it held.</summary>
    public static void BeginFrame(long frame)
    {
        _frame = -1;
        _color = default;
        Frame = frame;
    }

    private static long Frame { get; set; } = -1;

    /// <summary>The window was cleared to <paramref name="color"/>.</summary>
    public static void Cleared(RlColor color)
    {
        _frame = Frame;
        _color = color;
    }

    /// <summary>Something was drawn into the window: it is no longer plain.</summary>
    public static void DrawnOver() => _frame = -1;

    /// <summary>The window's one colour, when it holds nothing but a clear in frame <paramref name="frame"/>.</summary>
    public static bool TryGetPlain(long frame, out RlColor color)
    {
        color = _color;
        return _frame >= 0 && _frame == frame;
    }

    /// <summary>
    /// <paramref name="src"/> alpha-blended over <paramref name="dst"/> as the GL blend of 8-bit channels does it
    /// (source × alpha + destination × (1 − alpha), each product rounded to the nearest step).
    /// </summary>
    public static RlColor Blend(RlColor src, RlColor dst)
    {
        var a = src.A;
        return new RlColor(
            (byte)Math.Min(255, Multiply(src.R, a) + Multiply(dst.R, 255 - a)),
            (byte)Math.Min(255, Multiply(src.G, a) + Multiply(dst.G, 255 - a)),
            (byte)Math.Min(255, Multiply(src.B, a) + Multiply(dst.B, 255 - a)),
            (byte)Math.Min(255, Multiply(src.A, a) + Multiply(dst.A, 255 - a)));
    }

    // x × y / 255 rounded, in integers.
    private static int Multiply(int x, int y)
    {
        var t = (x * y) + 128;
        return (t + (t >> 8)) >> 8;
    }
}
