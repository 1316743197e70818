using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The snakes' materials, shared by every section so that one template's sections draw in one batch.
/// Bodies are white: the look comes from vertex colours times each section's tint.
/// </summary>
public static class SnakeMaterials
{
    private static readonly Lazy<Material> BodyMaterial = new(() => Material.Lit(Color.White, "Snake body"));
    private static readonly Lazy<Material> YoungBodyMaterial = new(() => Material.Lit(Color.White, "Young snake body"));
    private static readonly Lazy<Material> AccentMaterial = new(() => Material.Lit(Color.White, "Snake horn"));
    private static readonly Lazy<Material> EyeMaterial = new(() => Material.Unlit(Color.White, "Snake eye"));
    private static readonly Lazy<Material> ShadowMaterial = new(() =>
        new Material(BuiltinShaders.Unlit, "Snake shadow") { Color = SnakeSceneValues.ShadowColor, Transparent = true, OrderFree = true });

    private static readonly Lazy<Material> HighlightMaterial = new(() =>
        new Material(BuiltinShaders.Unlit, "Snake highlight") { Color = Color.White, Transparent = true, Additive = true });

    /// <summary>Adult segments, tails and the tinted skull of every head.</summary>
    public static Material Body => BodyMaterial.Value;

    /// <summary>The young style's skinned body, coloured by its vertex colours.</summary>
    public static Material YoungBody => YoungBodyMaterial.Value;

    /// <summary>Horns, crests, frills and jaws: coloured by vertex colours, never tinted.</summary>
    public static Material Accent => AccentMaterial.Value;

    public static Material Eye => EyeMaterial.Value;

    public static Material Shadow => ShadowMaterial.Value;

    public static Material Highlight => HighlightMaterial.Value;
}
