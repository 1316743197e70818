namespace Wyrm.Engine.Sequences;

/// <summary>The running sequences of one scene, stepped once per frame in start order.</summary>
internal sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new(64);

    public int Count => _running.Count;

    public void Add(Sequence sequence) => _running.Add(sequence);

    public void Tick()
    {
        // Sequences started during this pass are appended past the count read here; they already ran
        // their first step and go on next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            _running[i].Tick();
        }

        _running.RemoveAll(static s => s.IsDone);
    }
}
