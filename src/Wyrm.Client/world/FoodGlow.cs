using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// Sizes a food item's glow by its energy: every item grows to the same scale, so the richer food (the
/// remains of a dragon) is told apart by a wider halo. The halo's size goes to the food shader in the alpha
/// of the copy's colour, the one override that keeps all items of a look in one instanced draw.
/// </summary>
public sealed class FoodGlow : Component
{
    /// <summary>Halo size of an item without energy, as a share of the halo mesh's radius.</summary>
    public const float MinHalo = 0.6f;

    /// <summary>Halo size added per unit of energy, up to the mesh's full radius.</summary>
    public const float HaloPerEnergy = 0.12f;

    // The renderer copies a block it is given, so one serves every item (main thread only).
    private static readonly MaterialPropertyBlock Scratch = new();

    /// <summary>The renderer of the item's stone and halo.</summary>
    public MeshRenderer? Renderer { get; set; }

    /// <summary>The halo size for an energy, as a share (0 to 1) of the halo mesh's radius.</summary>
    public static float HaloShare(float energy) =>
        float.IsFinite(energy) ? Math.Clamp(MinHalo + (HaloPerEnergy * MathF.Max(0f, energy)), MinHalo, 1f) : MinHalo;

    /// <summary>The item's colour: its look's colour, with the halo size in alpha.</summary>
    public static Color GlowColor(Color look, float energy) => look with { A = HaloShare(energy) };

    protected override void Start()
    {
        // Runs before the item is first drawn, after the registry has given it its energy.
        if (Renderer is not { SharedMaterial: { } material } renderer || Node.GetComponent<EatBehaviour>() is not { } item)
        {
            return;
        }

        Scratch.SetColor(Shader.ColorId, GlowColor(material.Color, item.GetEnergy()));
        renderer.SetPropertyBlock(Scratch);
    }
}
