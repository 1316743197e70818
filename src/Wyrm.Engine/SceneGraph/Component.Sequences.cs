using System.Collections;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Sequences;

namespace Wyrm.Engine.SceneGraph;

public abstract partial class Component
{
    private List<Sequence>? _sequences;

    /// <summary>Sequences of this component still running.</summary>
    public int RunningSequenceCount => _sequences?.Count ?? 0;

    /// <summary>
    /// Starts <paramref name="routine"/> as a sequence of this component and runs its first step at once.
    /// The sequence stops when the component is disabled, its node deactivated or it is destroyed.
    /// On an inactive component nothing runs: a warning is logged and a finished handle returned.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || IsDestroyPending || !Enabled || Node is not { ActiveInHierarchy: true })
        {
            Log.Warning($"[{GetType().Name}] sequence not started: \"{Node?.Name}\" is inactive");
            return Sequence.Finished(this);
        }

        var sequence = new Sequence(this, routine);
        (_sequences ??= new List<Sequence>(2)).Add(sequence);
        Scene.AddSequence(sequence);
        sequence.Begin();
        return sequence;
    }

    /// <summary>Stops one of this component's sequences; null, finished or foreign handles are ignored.</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence is null || !ReferenceEquals(sequence.Owner, this) || sequence.IsDone)
        {
            return;
        }

        SequenceFinished(sequence);
    }

    public void StopAllSequences()
    {
        if (_sequences is null)
        {
            return;
        }

        while (_sequences.Count > 0)
        {
            var last = _sequences.Count - 1;
            var s = _sequences[last];
            _sequences.RemoveAt(last);
            s.End();
        }
    }

    internal void SequenceFinished(Sequence sequence)
    {
        _sequences?.Remove(sequence);
        sequence.End();
    }

    partial void OnDeactivatedInternal() => StopAllSequences();
}
