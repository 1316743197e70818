using Wyrm.Client.Snake;

namespace Wyrm.EndToEnd.Tests.Arena;

/// <summary>What one run counted, printed with the test's output.</summary>
internal sealed class RunCounts
{
    public PredictionStats Prediction { get; private set; } = new();

    public long HeadsEqual;
    public long HeadsDiffer;
    public long RemoteChecked;
    public long RemoteMismatches;
    public long RemoteUnchecked;
    public long LeftBehind;
    public long DroppedSpaceDirties;
    public long AppliedSpaceDirties;
    public int Restarts;

    /// <summary>After the run and a quiet spell: remote snakes the client shows that the server does not show it.</summary>
    public int LeakedSnakes;

    /// <summary>After the run and a quiet spell: food the client shows that the server no longer has.</summary>
    public int LeakedFood;

    /// <summary>After the run and a quiet spell: food the client shows in a sector the player no longer sees.</summary>
    public int FoodOutOfView;

    public int FoodShownAtEnd;
    public int Hitches;

    /// <summary>The most food items the client showed at once.</summary>
    public int FoodShownMost;

    /// <summary>The arena radius (world units) the client's floor was laid for at the end; 0 without a floor.</summary>
    public float FloorRadius;
    public string Errors = "none";

    public void Add(PredictionStats stats) => Prediction = stats;

    public override string ToString() =>
        $"{Prediction}; harness: heads equal {HeadsEqual}, differ {HeadsDiffer}; remote heads checked {RemoteChecked}, mismatched {RemoteMismatches}, unchecked {RemoteUnchecked}; "
        + $"snakes left behind {LeftBehind}; world deltas applied {AppliedSpaceDirties}, dropped {DroppedSpaceDirties}; restarts {Restarts}, hitches {Hitches}; "
        + $"food shown at most {FoodShownMost}, floor radius {FloorRadius}; "
        + $"after the run: food shown {FoodShownAtEnd}, leaked snakes {LeakedSnakes}, leaked food {LeakedFood}, food out of view {FoodOutOfView}; error lines: {Errors}";
}
