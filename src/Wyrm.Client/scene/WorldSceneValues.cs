using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// Every value of the arena's food and floor in one place. Lengths are world units (100 server units);
/// food meshes are made at 1 / <see cref="World.ItemsManager.FoodSize"/> of their shown size, since every
/// item grows to that uniform scale.
/// </summary>
public static class WorldSceneValues
{
    // Food: a faceted stone floating over a soft halo of its own colour.
    public const float GemHover = 3.8f;
    public const float HaloRadius = 7.5f;
    public const float HaloHeight = 0.2f;
    public const int HaloSides = 12;
    public const float FoodRotateSpeed = 15f;

    /// <summary>The food looks: name, colour, sides, radius and height of each stone (one draw call each).</summary>
    public static readonly FoodLook[] FoodLooks =
    [
        new("Ruby", new Color(1f, 0.22f, 0.3f), Sides: 6, Radius: 3.1f, Height: 6.6f),
        new("Emerald", new Color(0.25f, 1f, 0.45f), Sides: 4, Radius: 2.8f, Height: 7.6f),
        new("Sapphire", new Color(0.3f, 0.58f, 1f), Sides: 8, Radius: 3.3f, Height: 6f),
        new("Amber", new Color(1f, 0.78f, 0.2f), Sides: 5, Radius: 3f, Height: 6.4f),
    ];

    public const float FoodEmission = 0.5f;
    public const float FoodHaloStrength = 1.1f;

    // The appearance ring of fresh food: swells to its radius and fades.
    public const float AppearanceRingRadius = 11f;
    public const float AppearanceRingWidth = 0.35f;
    public const float AppearanceDuration = 0.6f;
    public const int AppearancePoolSize = 24;
    public static readonly Color AppearanceColor = new(1f, 0.9f, 0.55f, 0.9f);

    // Floor: nine tiles, each larger than half the play camera's view, so the view never leaves them.
    public static readonly Vector2 TileSize = new(900f, 900f);
    public const float FloorCellSize = 40f;
    public static readonly Color FloorColorA = new(0.15f, 0.17f, 0.24f);
    public static readonly Color FloorColorB = new(0.25f, 0.26f, 0.34f);
    public static readonly Color GroutColor = new(0.08f, 0.09f, 0.13f);
    public static readonly Color LavaDark = new(0.5f, 0.06f, 0.01f);
    public static readonly Color LavaBright = new(1f, 0.64f, 0.14f);
    public static readonly Color LavaRim = new(1f, 0.42f, 0.08f);
    public const float LavaRimWidth = 14f;
    public const float LavaGlowWidth = 110f;
    public const float LavaScale = 90f;

    /// <summary>The lava centre is R times this: the arena's centre stands at (R, 0, R).</summary>
    public static readonly Vector3 LavaMultipleVector = new(1f, 0f, 1f);

    // Shrinking arena mode: off in the normal game.
    public const bool BattleRoyalMode = false;
    public const float BattleRoyalModeSpeed = 5f;
}

/// <summary>One look of food: a stone of <paramref name="Sides"/> facets around, in <paramref name="Color"/>.</summary>
public readonly record struct FoodLook(string Name, Color Color, int Sides, float Radius, float Height);
