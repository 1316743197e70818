/*
 * Checks how a material finds a property's value, when a renderer gets a material of its own, and
 * which materials and property blocks allow batching. The expectations rest on shared state:
 * global shader values are static, and one material can serve several renderers until one of them
 * asks for its own.
 */
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.Tests.Rendering;

public class MaterialTests
{
    private readonly LoopFixture _f = new();

    [Fact]
    public void A_property_resolves_from_the_material_then_the_global_then_the_shaders_default()
    {
        var shader = new Shader("Test/Resolve", "v", "f").WithProperty("_Glow", ShaderValue.FromFloat(0.25f));
        var material = new Material(shader);
        var id = Shader.PropertyToID("_Glow");
        // Globals are static, so a value left by another test would hide the shader's default. The
        // same removal at the end keeps 0.5 from leaking out.
        Shader.Globals.Remove(id);

        Assert.Equal(0.25f, material.GetFloat(id));
        Shader.SetGlobalFloat(id, 0.5f);
        Assert.Equal(0.5f, material.GetFloat(id));
        material.SetFloat(id, 0.75f);
        Assert.Equal(0.75f, material.GetFloat(id));
        Shader.Globals.Remove(id);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_leaves_the_shared_one_alone()
    {
        var shared = Material.Lit(Color.Red);
        var a = _f.Add<MeshRenderer>("A");
        var b = _f.Add<MeshRenderer>("B");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives the renderer a copy and puts it in SharedMaterial too, which is
        // why the later checks find the blue copy, with a new Id, there.
        a.Material!.Color = Color.Blue;

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
        Assert.NotEqual(shared.Id, a.SharedMaterial.Id);
    }

    [Fact]
    public void A_block_with_only_a_colour_keeps_the_renderer_batchable()
    {
        var block = new MaterialPropertyBlock();
        block.SetColor(Shader.ColorId, Color.Green);
        Assert.True(block.OnlyColor);

        block.SetFloat("_DissolveProgress", 0.5f);
        Assert.False(block.OnlyColor);
    }

    /// <summary>
    /// Instancing must be on, the block may hold nothing but the colour, and a transparent material
    /// must also be order free. In the fifth row the extra float alone turns a batchable material
    /// into one that is not.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true)]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, false, true, false)]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, true, true, false)]
    [InlineData(false, false, true, true, false)]
    public void Batching_needs_instancing_opaque_or_order_free_and_a_block_of_only_a_colour(
        bool transparent, bool orderFree, bool extraProperty, bool instancing, bool batches)
    {
        var material = new Material(BuiltinShaders.Unlit) { Transparent = transparent, OrderFree = orderFree, EnableInstancing = instancing };
        var block = new MaterialPropertyBlock();
        block.SetColor(Shader.ColorId, Color.Green);
        if (extraProperty)
        {
            block.SetFloat("_DissolveProgress", 0.5f);
        }

        Assert.Equal(batches, material.Batches(block));
        // The copy constructor has to carry over the transparency, order and instancing flags, or
        // the copy would answer differently.
        Assert.Equal(batches, new Material(material).Batches(block));
    }
}
