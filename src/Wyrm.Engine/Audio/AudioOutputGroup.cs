namespace Wyrm.Engine.Audio;

/// <summary>
/// A mixer group sources send to (music, sounds): a volume and a mute, nested under a parent whose
/// volume and mute apply on top. Main thread only.
/// </summary>
public sealed class AudioOutputGroup
{
    private float _volume = 1f;

    public AudioOutputGroup(string name, AudioOutputGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public AudioOutputGroup? Parent { get; }

    /// <summary>0..1; other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    /// <summary>The volume heard through this group: 0 when it or a parent is muted, else the product up the chain.</summary>
    public float EffectiveVolume
    {
        get
        {
            var volume = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                if (g.Mute)
                {
                    return 0f;
                }

                volume *= g._volume;
            }

            return volume;
        }
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";
}
