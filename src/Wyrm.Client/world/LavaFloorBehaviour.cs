using System.Numerics;

namespace Wyrm.Client.World;

/// <summary>The floor whose shader draws lava past the arena's edge: every change of R moves the disc.</summary>
public sealed class LavaFloorBehaviour : FloorBehaviour
{
    /// <summary>
    /// The disc's radius while no arena is known: far past anything the camera sees, yet small enough that the
    /// shader's distances keep their precision near the centre.
    /// </summary>
    public const float NO_ARENA_RADIUS = 1_000_000f;

    private LavaRadiusComponent? _lavaRadiusComponent;
    private Vector3 _multipleVector = new(1f, 0f, 1f);

    /// <summary>The disc's centre is R times this.</summary>
    public Vector3 MultipleVector => _multipleVector;

    /// <summary>The scene data's wiring: the component that sets the lava parameters, and the centre's factor.</summary>
    public void SetLavaSceneData(LavaRadiusComponent? lavaRadiusComponent, Vector3? multipleVector = null)
    {
        _lavaRadiusComponent = lavaRadiusComponent;
        _multipleVector = multipleVector ?? new Vector3(1f, 0f, 1f);
    }

    public override void AfterSetWorldSize()
    {
        var radius = WorldSize.X;
        _lavaRadiusComponent?.SetLavaBorders(radius * _multipleVector, radius);
    }

    /// <summary>Before any configuration (a server that never answered, say) there is no edge: no lava shows.</summary>
    public override void ShowNoEdge() => _lavaRadiusComponent?.SetLavaBorders(Vector3.Zero, NO_ARENA_RADIUS);
}
