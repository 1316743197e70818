namespace Wyrm.Client.Snake;

/// <summary>Counts of the player's prediction: what was made, sent, confirmed, rewound and found wrong.</summary>
public sealed class PredictionStats
{
    /// <summary>Moves made and applied locally.</summary>
    public long Moves;

    /// <summary>USER_MOVES messages sent.</summary>
    public long Sends;

    /// <summary>Reconciliations that held at least one pending move.</summary>
    public long Reconciliations;

    /// <summary>Confirmed moves whose predicted head was exactly the server's.</summary>
    public long ConfirmedMoves;

    /// <summary>Rewinds: a confirmed move differed in direction or boost, and the moves after it were replayed.</summary>
    public long Rewinds;

    /// <summary>Confirmed moves whose predicted head still differed from the server's after the reconciliation.</summary>
    public long Mismatches;

    /// <summary>Reconciliations whose length differed from the local one.</summary>
    public long LengthMismatches;

    public override string ToString() =>
        $"moves {Moves}, sends {Sends}, reconciliations {Reconciliations}, confirmed {ConfirmedMoves}, rewinds {Rewinds}, mismatches {Mismatches}, length mismatches {LengthMismatches}";
}
