namespace Wyrm.Client.Audio.Synthesis;

/// <summary>White noise from a xorshift generator: the same seed gives the same sound on every machine.</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, evenly spread over −1..1.</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x * (2f / uint.MaxValue)) - 1f;
    }
}
