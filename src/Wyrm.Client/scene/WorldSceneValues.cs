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
    // Food: a faceted stone floating over a soft additive glow of its own colour. The halo mesh has the
    // radius of the richest food; an item's energy shrinks it (World.FoodGlow).
    public const float GemHover = 6.5f;
    public const float HaloRadius = 24f;
    public const float HaloHeight = 0.2f;
    public const int HaloSides = 16;
    public const float FoodRotateSpeed = 15f;

    /// <summary>The food looks: name, colour, sides, radius and height of each stone (one draw call each).</summary>
    public static readonly FoodLook[] FoodLooks =
    [
        new("Ruby", new Color(1f, 0.2f, 0.28f), Sides: 6, Radius: 5.6f, Height: 11.6f),
        new("Emerald", new Color(0.22f, 1f, 0.42f), Sides: 4, Radius: 5.2f, Height: 13f),
        new("Sapphire", new Color(0.28f, 0.55f, 1f), Sides: 8, Radius: 5.8f, Height: 10.6f),
        new("Amber", new Color(1f, 0.75f, 0.16f), Sides: 5, Radius: 5.4f, Height: 11.2f),
    ];

    public const float FoodEmission = 0.55f;
    public const float FoodHaloStrength = 0.95f;

    // The appearance ring of fresh food: swells to its radius and fades.
    public const float AppearanceRingRadius = 11f;
    public const float AppearanceRingWidth = 0.35f;
    public const float AppearanceDuration = 0.6f;
    public const int AppearancePoolSize = 24;
    public static readonly Color AppearanceColor = new(1f, 0.9f, 0.55f, 0.9f);

    // Floor: nine tiles, each larger than half the play camera's view, so the view never leaves them.
    public static readonly Vector2 TileSize = new(900f, 900f);
    public const float FloorCellSize = 48f;
    public static readonly Color FloorColorA = new(0.15f, 0.17f, 0.24f);
    public static readonly Color FloorColorB = new(0.19f, 0.21f, 0.29f);
    public static readonly Color GroutColor = new(0.1f, 0.11f, 0.16f);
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
