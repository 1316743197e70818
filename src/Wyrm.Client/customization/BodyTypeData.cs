namespace Wyrm.Client.Customization;

/// <summary>
/// The colours of one body type in a preset: section colours from the neck towards the tail (repeated
/// along a longer body) and gradient keys in the order they were added.
/// </summary>
public sealed class BodyTypeData
{
    /// <summary>The adult body style, one model per section.</summary>
    public const int SEGMENT_BODY_ID = 0;

    /// <summary>The young body style, one continuous skinned mesh.</summary>
    public const int SOLID_BODY_ID = 1;

    public int Id;

    public List<SerializableColor> Colors = [];

    public List<ColorKeyData> ColorKeys = [];
}
