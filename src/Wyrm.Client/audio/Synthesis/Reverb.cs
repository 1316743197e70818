namespace Wyrm.Client.Audio.Synthesis;

/// <summary>
/// One channel of a small room after Schroeder and Moorer: four damped comb filters in parallel and two
/// all-passes in series. The right channel takes delays a little longer than the left, so the room sounds wide.
/// </summary>
internal sealed class Reverb
{
    /// <summary>Extra samples (at 44.1 kHz) on every delay of the right channel.</summary>
    public const int StereoSpread = 23;

    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    private static readonly int[] AllPassLengths = [556, 441];

    private readonly float[][] _combs;
    private readonly float[] _combStore;
    private readonly int[] _combIndex;
    private readonly float[][] _allPasses;
    private readonly int[] _allPassIndex;
    private readonly float _feedback;
    private readonly float _damping;

    public Reverb(int sampleRate, int spread, float roomSize, float damping)
    {
        var scale = sampleRate / 44100f;
        _combs = [.. CombLengths.Select(n => new float[Math.Max(1, (int)((n + spread) * scale))])];
        _combStore = new float[_combs.Length];
        _combIndex = new int[_combs.Length];
        _allPasses = [.. AllPassLengths.Select(n => new float[Math.Max(1, (int)((n + spread) * scale))])];
        _allPassIndex = new int[_allPasses.Length];
        _feedback = roomSize;
        _damping = damping;
    }

    public float Process(float input)
    {
        var sum = 0f;
        for (var c = 0; c < _combs.Length; c++)
        {
            var buffer = _combs[c];
            var index = _combIndex[c];
            var output = buffer[index];
            _combStore[c] = (output * (1f - _damping)) + (_combStore[c] * _damping);
            buffer[index] = input + (_combStore[c] * _feedback);
            _combIndex[c] = index + 1 == buffer.Length ? 0 : index + 1;
            sum += output;
        }

        for (var a = 0; a < _allPasses.Length; a++)
        {
            var buffer = _allPasses[a];
            var index = _allPassIndex[a];
            var delayed = buffer[index];
            buffer[index] = sum + (delayed * 0.5f);
            sum = delayed - sum;
            _allPassIndex[a] = index + 1 == buffer.Length ? 0 : index + 1;
        }

        return sum;
    }
}
