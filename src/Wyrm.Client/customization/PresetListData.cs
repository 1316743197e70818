using System.Text.Json;

namespace Wyrm.Client.Customization;

/// <summary>The player's presets: the document the local profile store keeps in "data.json".</summary>
public sealed class PresetListData
{
    public const string PRESET_NAME_PREFIX = "Preset-name-";

    public List<PresetData> Presets = [];

    /// <summary>One default preset, id 1, named "Preset-name-1", equipped.</summary>
    public static PresetListData GetDefaultPresetList()
    {
        var preset = PresetData.GetDefaultPreset(1, PRESET_NAME_PREFIX + 1);
        preset.IsEquipped = true;
        return new PresetListData { Presets = [preset] };
    }

    /// <summary>The id of a preset made in the editor: one above the largest in the list.</summary>
    public int NextPresetId()
    {
        var max = 0;
        foreach (var preset in Presets)
        {
            max = Math.Max(max, preset.Id);
        }

        return max + 1;
    }

    public string ToJson() => JsonSerializer.Serialize(this, PresetJson.Options);

    /// <summary>Reads the document; missing lists become empty. Throws <see cref="JsonException"/> on text that is not one.</summary>
    public static PresetListData FromJson(string json)
    {
        var list = JsonSerializer.Deserialize<PresetListData>(json, PresetJson.Options)
            ?? throw new JsonException("The presets document is empty");
        list.Presets ??= [];
        list.Presets.RemoveAll(p => p is null);
        foreach (var preset in list.Presets)
        {
            preset.Name ??= "";
            preset.BodyData ??= [];
            preset.BodyData.RemoveAll(b => b is null);
            foreach (var body in preset.BodyData)
            {
                body.Colors ??= [];
                body.Colors.RemoveAll(c => c is null);
                body.ColorKeys ??= [];
                body.ColorKeys.RemoveAll(k => k is null);
                foreach (var key in body.ColorKeys)
                {
                    key.Color ??= new SerializableColor();
                }
            }
        }

        return list;
    }
}
