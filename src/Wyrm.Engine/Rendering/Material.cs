using System.Numerics;
using System.Threading;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// A shader with property values. Several renderers may share one; a renderer's own copy comes from
/// <see cref="Renderer.Material"/>. Properties not set here fall back to the global of the same name, then
/// to the shader's default.
/// </summary>
public sealed class Material
{
    private static int _nextId;
    private int _renderQueue = -1;

    public Material(Shader shader, string name = "Material")
    {
        Shader = shader;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A copy of <paramref name="source"/> with its own property values.</summary>
    public Material(Material source)
        : this(source.Shader, source.Name)
    {
        Properties.CopyFrom(source.Properties);
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
        DoubleSided = source.DoubleSided;
        Additive = source.Additive;
        OrderFree = source.OrderFree;
    }

    /// <summary>A material of the built-in lit shader in <paramref name="color"/>.</summary>
    public static Material Lit(Color color, string name = "Lit") => new(BuiltinShaders.Lit, name) { Color = color };

    public static Material Unlit(Color color, string name = "Unlit") => new(BuiltinShaders.Unlit, name) { Color = color };

    /// <summary>Unique per material; the renderer sorts and batches by it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public ShaderProperties Properties { get; } = new();

    /// <summary>Bumped when a property changes.</summary>
    public int Version => Properties.Version;

    /// <summary>Draw order bucket: lower first; from <see cref="RenderQueues.Transparent"/> on, blended back to front.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>Blended and drawn back to front after the opaque meshes.</summary>
    public bool Transparent
    {
        get => RenderQueue > RenderQueues.AlphaTest + 50;
        set => RenderQueue = value ? RenderQueues.Transparent : RenderQueues.Geometry;
    }

    /// <summary>With blending, adds to what is behind instead of covering it (glows, sparks).</summary>
    public bool Additive { get; set; }

    /// <summary>Draws both faces of every triangle.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Lets many renderers of the same mesh and material be drawn in one call.</summary>
    public bool EnableInstancing { get; set; } = true;

    /// <summary>
    /// For transparent materials: the order among its own copies does not matter (flat decals on one
    /// layer, such as shadows on the floor), so equal copies are drawn in one instanced call ahead of the
    /// other transparent draws of their queue and sorting order, instead of one by one back to front.
    /// </summary>
    public bool OrderFree { get; set; }

    /// <summary>
    /// Whether a renderer of this material with <paramref name="block"/> may share an instanced call with
    /// its equals (same mesh and material): instancing on, no overrides but "_Color", and opaque or
    /// order-free (a blended draw otherwise needs its own place back to front).
    /// </summary>
    public bool Batches(MaterialPropertyBlock? block) =>
        EnableInstancing && (!Transparent || OrderFree) && (block is null || block.OnlyColor);

    public Color Color
    {
        get => GetColor(Shader.ColorId);
        set => SetColor(Shader.ColorId, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(Shader.MainTexId);
        set => SetTexture(Shader.MainTexId, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id)
    {
        return Properties.Contains(id) || Shader.TryGetDefault(id, out _);
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Properties.Set(id, ShaderValue.FromFloat(value));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Properties.Set(id, ShaderValue.FromVector(value));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Properties.Set(id, ShaderValue.FromColor(value));

    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture2D? value) => Properties.Set(id, ShaderValue.FromTexture(value));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => Resolve(id).Float;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => Resolve(id).Vector;

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id) => Resolve(id) is { Type: ShaderPropertyType.Vector } v ? Color.FromVector4(v.Vector) : Color.White;

    public Texture2D? GetTexture(int id) => Resolve(id).Texture;

    /// <summary>The value drawn for a property: set here, else global, else the shader's default.</summary>
    public ShaderValue Resolve(int id)
    {
        return Properties.TryGet(id, out var value) || Shader.Globals.TryGet(id, out value) || Shader.TryGetDefault(id, out value)
            ? value
            : default;
    }

    public override string ToString() => $"{Name} ({Shader.Name})";
}
