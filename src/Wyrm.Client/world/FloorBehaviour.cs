using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// The endless floor: a square of 3 × 3 tiles around the tile under the camera. As the camera crosses
/// into another tile the nine tiles are moved, never re-created, so the floor never ends. The tile grid
/// is anchored at the arena's centre, the scene point (R, 0, R).
/// </summary>
public class FloorBehaviour : Component
{
    /// <summary>Tiles on each side of the centre tile.</summary>
    public const int TILE_RADIUS = 1;

    private const int TileCount = (2 * TILE_RADIUS) + 1;

    private Template? _tileTemplate;
    private Vector2 _tileSize = new(1f, 1f);
    private Vector2 _worldSize;
    private int _lastCenterTileX;
    private int _lastCenterTileY;
    private Node[,]? _tiles;

    /// <summary>(R, R): the arena's half extent and the scene position of its centre.</summary>
    public Vector2 WorldSize => _worldSize;

    public Vector2 TileSize => _tileSize;

    public int LastCenterTileX => _lastCenterTileX;

    public int LastCenterTileY => _lastCenterTileY;

    /// <summary>The tile at offset (a, b) from the centre tile, each in −1..1; null before the first <see cref="Show"/>.</summary>
    public Node? TileAt(int a, int b) => _tiles?[a + TILE_RADIUS, b + TILE_RADIUS];

    /// <summary>The scene data's wiring: the tile template and its extent along x and z.</summary>
    public void SetSceneData(Template tileTemplate, Vector2 tileSize)
    {
        _tileTemplate = tileTemplate;
        _tileSize = tileSize;
    }

    public void Initialization(Vector2 worldSize)
    {
        _worldSize = worldSize;
        Show();
        AfterSetWorldSize();
    }

    public void SetWorldSize(Vector2 worldSize) => SetWorldSize(worldSize, withShow: false);

    public void SetWorldSize(Vector2 worldSize, bool withShow)
    {
        _worldSize = worldSize;
        if (withShow)
        {
            Show();
        }

        AfterSetWorldSize();
    }

    /// <summary>Lays nine fresh tiles around the grid's origin tile.</summary>
    public void Show()
    {
        var node = Node;
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            node.GetChild(i).Destroy();
        }

        _tiles = new Node[TileCount, TileCount];
        if (_tileTemplate is not null)
        {
            for (var a = -TILE_RADIUS; a <= TILE_RADIUS; a++)
            {
                for (var b = -TILE_RADIUS; b <= TILE_RADIUS; b++)
                {
                    var tile = _tileTemplate.Instantiate(node, active: false);
                    tile.Transform.Rotation = Quaternion.Identity;
                    tile.Transform.Position = TilePosition(0, 0, a, b);
                    tile.SetActive(true);
                    _tiles[a + TILE_RADIUS, b + TILE_RADIUS] = tile;
                }
            }
        }

        _lastCenterTileX = 0;
        _lastCenterTileY = 0;
    }

    /// <summary>Re-centres the tiles on the tile under <paramref name="position"/> (the camera's, every frame).</summary>
    public void UpdatePosition(Vector3 position)
    {
        // MathF.Round rounds halves to the even neighbour.
        var cx = (int)MathF.Round((position.X - _worldSize.X) / _tileSize.X);
        var cz = (int)MathF.Round((position.Z - _worldSize.Y) / _tileSize.Y);
        if (cx == _lastCenterTileX && cz == _lastCenterTileY)
        {
            return;
        }

        if (_tiles is { } tiles)
        {
            for (var a = -TILE_RADIUS; a <= TILE_RADIUS; a++)
            {
                for (var b = -TILE_RADIUS; b <= TILE_RADIUS; b++)
                {
                    if (tiles[a + TILE_RADIUS, b + TILE_RADIUS] is { IsDestroyed: false } tile)
                    {
                        tile.Transform.Position = TilePosition(cx, cz, a, b);
                    }
                }
            }
        }

        _lastCenterTileX = cx;
        _lastCenterTileY = cz;
    }

    /// <summary>Runs after every change of the world size; the lava floor passes the disc on.</summary>
    public virtual void AfterSetWorldSize()
    {
    }

    /// <summary>Called after the floor is laid while no arena is known: a floor that draws the edge hides it.</summary>
    public virtual void ShowNoEdge()
    {
    }

    private Vector3 TilePosition(int cx, int cz, int a, int b) => new(
        (_tileSize.X * cx) + (_tileSize.X * a) + _worldSize.X,
        -Transform.LocalPosition.Y,
        (_tileSize.Y * cz) + (_tileSize.Y * b) + _worldSize.Y);
}
