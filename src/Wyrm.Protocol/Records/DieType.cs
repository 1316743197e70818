namespace Wyrm.Protocol.Records;

/// <summary>Why a snake died (<see cref="UserDie.Type"/>); travels as a uint32.</summary>
public enum DieType : uint
{
    DieTypeOther = 0,
    DieTypeSnapshotExpired = 1,
    DieTypeKilledByEnemy = 2,
    DieTypeSnakeNotFoundInSnapshot = 3,
    DieTypeUserLeft = 4,
    DieTypeOutOfWorld = 5,
}
