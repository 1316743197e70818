using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.Raylib.Text;
using Wyrm.Engine.UI;

namespace Wyrm.Benchmarks.Rendering;

/// <summary>
/// What text costs the frame that first shows it, in a real window. The reference builds one pixel size's
/// base page (Latin, Cyrillic and the screens' symbols, 600-odd glyphs: what every new size has always cost);
/// the measured cases add a name in another script to a built atlas: seven CJK glyphs and an emoji, each face
/// a page of its own, and the same for a name whose glyphs push the CJK face past its page limit, so its
/// pages are merged. Fallback faces are read once in the global set-up, as the game reads them at start.
/// Each invocation needs a fresh atlas, hence one invocation per iteration.
/// Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class GlyphAtlasBenchmarks
{
    private const int Size = 20;
    private const string Name = "龍王 ドラゴン 🐉";

    private DesktopWindow _window = null!;
    private FontAtlas _atlas = null!;
    private string[] _earlier = [];

    [GlobalSetup]
    public void Setup()
    {
        _window = DesktopWindow.TryOpen(640, 360, out var error) ?? throw new InvalidOperationException(error);
        FontLibrary.GetAtlas(Size, FontStyle.Bold).Prepare(Name + "\u4E00");

        // Six names of ideographs the measured names do not share: the CJK face's page limit.
        _earlier = [.. Enumerable.Range(0, 6).Select(i => new string([(char)(0x5000 + (2 * i)), (char)(0x5001 + (2 * i))]))];
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [IterationSetup(Target = nameof(AddName))]
    public void FreshAtlas()
    {
        FontLibrary.Shutdown();
        _atlas = FontLibrary.GetAtlas(Size, FontStyle.Bold);
    }

    [IterationSetup(Target = nameof(AddNameMergingPages))]
    public void AtlasAtItsPageLimit()
    {
        FreshAtlas();
        foreach (var name in _earlier)
        {
            _atlas.Prepare(name);
        }
    }

    [IterationSetup(Target = nameof(BuildBasePage))]
    public void NoAtlas() => FontLibrary.Shutdown();

    [Benchmark(Baseline = true)]
    public int BuildBasePage() => FontLibrary.GetAtlas(Size, FontStyle.Bold).PageCount;

    [Benchmark]
    public int AddName()
    {
        _atlas.Prepare(Name);
        return _atlas.PageCount;
    }

    [Benchmark]
    public int AddNameMergingPages()
    {
        _atlas.Prepare(Name);
        FontLibrary.EndFrame();
        return _atlas.PageCount;
    }
}
