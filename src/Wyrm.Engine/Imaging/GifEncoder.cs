using System.Buffers.Binary;

namespace Wyrm.Engine.Imaging;

/// <summary>
/// Writes an animated GIF (GIF89a): each frame full size with its own palette (<see cref="GifQuantizer"/>),
/// its delay in hundredths of a second, and the looping extension. One encoder serves frames of one size;
/// its buffers are made once, so a frame allocates nothing beyond what the output stream keeps.
/// </summary>
public sealed class GifEncoder
{
    /// <summary>The shortest delay players honour; shorter ones are commonly shown as a tenth of a second.</summary>
    public const int MinDelayCentiseconds = 2;

    private readonly GifQuantizer _quantizer = new();
    private readonly GifLzwEncoder _lzw = new();
    private readonly byte[] _indices;
    private readonly byte[] _header = new byte[32];
    private readonly byte[] _colorTable = new byte[GifQuantizer.MaxColors * 3];
    private Stream? _output;

    public GifEncoder(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, ushort.MaxValue);
        Width = width;
        Height = height;
        _indices = new byte[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames written since <see cref="Begin"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The delay between two frame times (seconds), rounded so that delays add up to the clip's length.</summary>
    public static int DelayCentiseconds(double from, double to) =>
        Math.Max(MinDelayCentiseconds, (int)(Math.Round(to * 100d) - Math.Round(from * 100d)));

    /// <summary>Starts a file: the header, the screen's size and the loop count (0 loops for ever).</summary>
    public void Begin(Stream output, int loopCount = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(loopCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(loopCount, ushort.MaxValue);
        _output = output;
        FrameCount = 0;
        var h = _header.AsSpan();
        "GIF89a"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], (ushort)Width);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], (ushort)Height);
        h[10] = 0; // no global colour table: every frame brings its own
        h[11] = 0;
        h[12] = 0;
        output.Write(_header, 0, 13);

        // The application extension that makes players loop.
        h[0] = 0x21;
        h[1] = 0xFF;
        h[2] = 11;
        "NETSCAPE2.0"u8.CopyTo(h[3..]);
        h[14] = 3;
        h[15] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(h[16..], (ushort)loopCount);
        h[18] = 0;
        output.Write(_header, 0, 19);
    }

    /// <summary>Adds a frame: <see cref="Width"/> × <see cref="Height"/> RGBA pixels, rows top to bottom.</summary>
    public void AddFrame(ReadOnlySpan<byte> rgba, int delayCentiseconds)
    {
        var output = _output ?? throw new InvalidOperationException("Begin comes before the frames");
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"a frame is {Width}x{Height} RGBA pixels ({Width * Height * 4} bytes), got {rgba.Length}", nameof(rgba));
        }

        _quantizer.Quantize(rgba, _indices);
        var colors = _quantizer.ColorCount;
        var tableBits = 1;
        while (1 << tableBits < colors)
        {
            tableBits++;
        }

        var h = _header.AsSpan();

        // Graphic control: the frame stays when the next is drawn, no transparency, the delay.
        h[0] = 0x21;
        h[1] = 0xF9;
        h[2] = 4;
        h[3] = 1 << 2;
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], (ushort)Math.Clamp(delayCentiseconds, 0, ushort.MaxValue));
        h[6] = 0;
        h[7] = 0;

        // The image descriptor, with a local colour table of 2^tableBits entries.
        h[8] = 0x2C;
        BinaryPrimitives.WriteUInt16LittleEndian(h[9..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[11..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[13..], (ushort)Width);
        BinaryPrimitives.WriteUInt16LittleEndian(h[15..], (ushort)Height);
        h[17] = (byte)(0x80 | (tableBits - 1));
        output.Write(_header, 0, 18);

        var tableLength = (1 << tableBits) * 3;
        _quantizer.Palette.CopyTo(_colorTable);
        _colorTable.AsSpan(colors * 3, tableLength - (colors * 3)).Clear();
        output.Write(_colorTable, 0, tableLength);

        _lzw.Encode(_indices, Math.Max(2, tableBits), output);
        FrameCount++;
    }

    /// <summary>Ends the file with the trailer; the stream is left open.</summary>
    public void End()
    {
        var output = _output ?? throw new InvalidOperationException("Begin comes before End");
        output.WriteByte(0x3B);
        output.Flush();
        _output = null;
    }
}
