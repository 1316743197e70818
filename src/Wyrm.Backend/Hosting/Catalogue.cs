using Wyrm.Backend.Records;
using Wyrm.Backend.Storage;

namespace Wyrm.Backend.Hosting;

/// <summary>The heads and palette colours the seeding migrations put in; they do not change while running.</summary>
internal sealed record Catalogue(HashSet<int> ColorIds, HashSet<int> HeadIds)
{
    public static async Task<Catalogue> LoadAsync(IBackendStore store, CancellationToken ct)
    {
        var colors = await store.GetColorsAsync(0, ct).ConfigureAwait(false);
        var heads = await store.GetHeadsAsync(0, ct).ConfigureAwait(false);
        return new Catalogue([.. colors.Select(c => c.Id)], [.. heads.Select(h => h.Id)]);
    }

    public static PresetDataUploadServer FirstPreset() => new()
    {
        // The look a new dragon has on the client too: seven red sections and a red-to-blue gradient.
        Name = "Preset-name-1",
        HeadId = 1,
        BodyId = 1,
        SolidColors = [1, 1, 1, 1, 1, 1, 1],
        SegmentColors = [1, 1, 1, 1, 1, 1, 1],
        SolidGradient = [new() { ColorId = 1, Position = 0 }, new() { ColorId = 2, Position = 255 }],
        SegmentGradient = [new() { ColorId = 1, Position = 0 }, new() { ColorId = 2, Position = 255 }],
    };
}
