using Wyrm.Client.Backend;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Customization;

/// <summary>
/// The palette the backend offers: colour ids to colours, in the backend's order. Presets refer to
/// palette colours by id on the wire and in the backend, by value inside the client.
/// </summary>
public sealed class ColorManager : Component
{
    /// <summary>Opaque red, (255, 0, 0, 255): the section colour of a new preset.</summary>
    public static readonly Color DefaultColor = Color.FromBytes(255, 0, 0);

    /// <summary>What an unknown colour id shows.</summary>
    public static readonly Color MissingColor = new(0f, 0f, 1f, 1f);

    /// <summary>What a palette entry with unreadable HTML notation shows.</summary>
    public static readonly Color UnreadableColor = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly OrderedDictionary<int, Color> _paletteColors = [];
    private PresetDataColorServer[] _presetDataColorsServer = [];

    public static ColorManager? Instance { get; private set; }

    /// <summary>The backend's colour records as received.</summary>
    public IReadOnlyList<PresetDataColorServer> PresetDataColorsServer => _presetDataColorsServer;

    /// <summary>Grows by one with every <see cref="SetColors"/>, so palette views can tell when to rebuild.</summary>
    public int Version { get; private set; }

    public void SetColors(PresetDataColorServer[]? colors)
    {
        _presetDataColorsServer = colors ?? [];
        _paletteColors.Clear();
        foreach (var record in _presetDataColorsServer)
        {
            if (record is null)
            {
                continue;
            }

            if (!HtmlColor.TryParse(record.rgb, out var color))
            {
                Log.Warning($"Color id {record.id} has an unreadable rgb \"{record.rgb}\"; grey is shown");
                color = UnreadableColor;
            }

            if (_paletteColors.ContainsKey(record.id))
            {
                // The later record wins, in the place the id was first listed.
                Log.Warning($"Color id {record.id} is listed twice; the last entry is kept");
            }

            _paletteColors[record.id] = color;
        }

        Version++;
    }

    public Color GetColor(int id)
    {
        if (_paletteColors.TryGetValue(id, out var color))
        {
            return color;
        }

        Log.Error("Not found color id:" + id);
        return MissingColor;
    }

    /// <summary>The id of the first palette colour equal in all four channels; −1 when none is.</summary>
    public int GetColorId(Color color)
    {
        foreach (var (id, value) in _paletteColors)
        {
            if (value == color)
            {
                return id;
            }
        }

        return -1;
    }

    public List<Color> GetColors() => [.. _paletteColors.Values];

    /// <summary>The palette's colour ids, in the order of <see cref="GetColors"/>.</summary>
    public List<int> GetColorIds() => [.. _paletteColors.Keys];

    /// <summary>The backend's record of a palette colour; the last one listed when an id came twice, as the palette keeps it.</summary>
    public PresetDataColorServer? GetColorRecord(int id)
    {
        for (var i = _presetDataColorsServer.Length - 1; i >= 0; i--)
        {
            if (_presetDataColorsServer[i] is { } record && record.id == id)
            {
                return record;
            }
        }

        return null;
    }

    /// <summary>A palette colour by a wire or backend id, whether or not a manager exists yet.</summary>
    public static Color ColorOf(long id)
    {
        if (Instance is { } manager && id is >= int.MinValue and <= int.MaxValue)
        {
            return manager.GetColor((int)id);
        }

        Log.Error("Not found color id:" + id);
        return MissingColor;
    }

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
