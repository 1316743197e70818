using System.Text.Json;
using System.Text.Json.Serialization;
using Wyrm.Client.Backend;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Customization;

/// <summary>
/// A dragon's look: a head, the body type shown, and for each body type its section colours and
/// gradient keys. Head and body ids count from 0 here (from 1 on the wire and in the backend).
/// </summary>
public sealed class PresetData
{
    /// <summary>Section colours of a new preset's body types.</summary>
    public const int COLORS_COUNT_DEFAULT = 7;

    public int Id;

    public string Name = "";

    public bool IsEquipped;

    public int HeadId;

    public int BodyId;

    public bool IsGradient;

    public List<BodyTypeData> BodyData = [];

    [JsonConstructor]
    public PresetData()
    {
    }

    public PresetData(int id, string name, bool isEquipped)
    {
        Id = id;
        Name = name;
        IsEquipped = isEquipped;
    }

    /// <summary>The look of another player's snake as the game server sends it.</summary>
    public PresetData(SnakeProfile profile)
        : this(1, "name", true)
    {
        HeadId = FromWireHead(profile.HeadId);
        BodyId = FromWireBody(profile.BodyId);
        IsGradient = profile.SegmentGradient is not null || profile.SolidGradient is not null;
        BodyData.Add(FromWire(BodyTypeData.SEGMENT_BODY_ID, profile.SegmentColors, profile.SegmentGradient));
        BodyData.Add(FromWire(BodyTypeData.SOLID_BODY_ID, profile.SolidColors, profile.SolidGradient));
    }

    /// <summary>A preset as the backend lists it. The backend keeps no gradient flag, so it stays off.</summary>
    public PresetData(PresetDataServer server)
        : this(server.id, server.name ?? "", server.is_equipped)
    {
        HeadId = FromWireHead(server.head_id);
        BodyId = FromWireBody(server.body_id);
        BodyData.Add(FromServer(BodyTypeData.SEGMENT_BODY_ID, server.segment_colors, server.segment_gradient));
        BodyData.Add(FromServer(BodyTypeData.SOLID_BODY_ID, server.solid_colors, server.solid_gradient));
    }

    public static PresetData GetDefaultPreset(int id, string name)
    {
        var preset = new PresetData(id, name, isEquipped: false);
        for (var bodyId = BodyTypeData.SEGMENT_BODY_ID; bodyId <= BodyTypeData.SOLID_BODY_ID; bodyId++)
        {
            var body = new BodyTypeData { Id = bodyId };
            for (var i = 0; i < COLORS_COUNT_DEFAULT; i++)
            {
                body.Colors.Add(new SerializableColor(ColorManager.DefaultColor));
            }

            body.ColorKeys.Add(new ColorKeyData(ColorKeyData.MinPos, new SerializableColor(new Color(1f, 0f, 0f, 1f))));
            body.ColorKeys.Add(new ColorKeyData(ColorKeyData.MaxPos, new SerializableColor(new Color(0f, 0f, 1f, 1f))));
            preset.BodyData.Add(body);
        }

        return preset;
    }

    public int GetCountSections(int bodyTypeId) => Body(bodyTypeId)?.Colors.Count ?? 0;

    /// <summary>The body type's own colour list: edits change the preset.</summary>
    public List<SerializableColor>? GetColorsSerializable(int bodyTypeId) => Body(bodyTypeId)?.Colors;

    public List<Color>? GetColors(int bodyTypeId) => Body(bodyTypeId) is { } body ? [.. body.Colors.Select(c => c.GetColor())] : null;

    /// <summary>The body type's own key list, in the order the keys were added.</summary>
    public List<ColorKeyData>? GetColorKeys(int bodyTypeId) => Body(bodyTypeId)?.ColorKeys;

    public void SetColorKeys(int bodyTypeId, List<ColorKeyData> keys)
    {
        if (Body(bodyTypeId) is { } body)
        {
            body.ColorKeys = keys;
        }
    }

    /// <summary>A deep copy, made through the document form.</summary>
    public static PresetData Clone(PresetData preset) =>
        JsonSerializer.Deserialize<PresetData>(JsonSerializer.Serialize(preset, PresetJson.Options), PresetJson.Options)!;

    /// <summary>
    /// The backend's upload body for this preset, or null (with an error) when a colour is not in the
    /// palette: the save that needs it is then abandoned rather than sent with a wrong colour.
    /// </summary>
    public string? GetJSONForServerAPI()
    {
        var palette = ColorManager.Instance;
        if (palette is null)
        {
            Log.Error($"Preset \"{Name}\" cannot be uploaded: there is no palette");
            return null;
        }

        var upload = new PresetDataUploadServer { name = Name, head_id = HeadId + 1, body_id = BodyId + 1 };
        if (!TryIds(palette, BodyTypeData.SOLID_BODY_ID, out upload.solid_colors, out upload.solid_gradient)
            || !TryIds(palette, BodyTypeData.SEGMENT_BODY_ID, out upload.segment_colors, out upload.segment_gradient))
        {
            return null;
        }

        return JsonSerializer.Serialize(upload, PresetJson.Options);
    }

    private BodyTypeData? Body(int bodyTypeId)
    {
        if (BodyData is null)
        {
            return null;
        }

        foreach (var body in BodyData)
        {
            if (body is not null && body.Id == bodyTypeId)
            {
                return body;
            }
        }

        return null;
    }

    private bool TryIds(ColorManager palette, int bodyTypeId, out int[] colors, out PresetDataGradientServer[] gradient)
    {
        colors = [];
        gradient = [];
        if (Body(bodyTypeId) is not { } body)
        {
            return true;
        }

        colors = new int[body.Colors.Count];
        for (var i = 0; i < colors.Length; i++)
        {
            if (!TryId(palette, body.Colors[i], out colors[i]))
            {
                return false;
            }
        }

        gradient = new PresetDataGradientServer[body.ColorKeys.Count];
        for (var i = 0; i < gradient.Length; i++)
        {
            var key = body.ColorKeys[i];
            if (!TryId(palette, key.Color, out var id))
            {
                return false;
            }

            gradient[i] = new PresetDataGradientServer { color_id = id, position = key.Pos };
        }

        return true;
    }

    private bool TryId(ColorManager palette, SerializableColor color, out int id)
    {
        id = palette.GetColorId(color.GetColor());
        if (id >= 0)
        {
            return true;
        }

        Log.Error($"Preset \"{Name}\" cannot be uploaded: colour {color} is not in the palette");
        return false;
    }

    // Out-of-range ids from outside show the first head or the adult body rather than failing later.
    private static int FromWireHead(long wireHeadId)
    {
        if (wireHeadId is >= 1 and <= int.MaxValue)
        {
            return (int)(wireHeadId - 1);
        }

        Log.Warning($"Head id {wireHeadId} is out of range; the first head is shown");
        return 0;
    }

    private static int FromWireBody(long wireBodyId)
    {
        if (wireBodyId is BodyTypeData.SEGMENT_BODY_ID + 1 or BodyTypeData.SOLID_BODY_ID + 1)
        {
            return (int)(wireBodyId - 1);
        }

        Log.Warning($"Body id {wireBodyId} is out of range; the adult body is shown");
        return BodyTypeData.SEGMENT_BODY_ID;
    }

    private static int ToPos(long position)
    {
        if (position is >= ColorKeyData.MinPos and <= ColorKeyData.MaxPos)
        {
            return (int)position;
        }

        Log.Warning($"Gradient position {position} is out of range; it is limited to 0..255");
        return (int)Math.Clamp(position, ColorKeyData.MinPos, ColorKeyData.MaxPos);
    }

    private static BodyTypeData FromWire(int bodyTypeId, uint[]? colors, List<SnakeProfileColorPosition>? gradient)
    {
        var body = new BodyTypeData { Id = bodyTypeId };
        foreach (var id in colors ?? [])
        {
            body.Colors.Add(new SerializableColor(ColorManager.ColorOf(id)));
        }

        foreach (var key in gradient ?? [])
        {
            body.ColorKeys.Add(new ColorKeyData(ToPos(key.Position), new SerializableColor(ColorManager.ColorOf(key.ColorId))));
        }

        return body;
    }

    private static BodyTypeData FromServer(int bodyTypeId, int[]? colors, PresetDataGradientServer[]? gradient)
    {
        var body = new BodyTypeData { Id = bodyTypeId };
        foreach (var id in colors ?? [])
        {
            body.Colors.Add(new SerializableColor(ColorManager.ColorOf(id)));
        }

        foreach (var key in gradient ?? [])
        {
            if (key is not null)
            {
                body.ColorKeys.Add(new ColorKeyData(ToPos(key.position), new SerializableColor(ColorManager.ColorOf(key.color_id))));
            }
        }

        return body;
    }
}
