using System.Collections.Concurrent;
using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// A named GPU program given as GLSL 330 sources, with the properties it reads and their defaults.
/// The back end compiles it on first use. Vertex shaders read the attributes <c>vertexPosition</c>,
/// <c>vertexTexCoord</c>, <c>vertexNormal</c>, <c>vertexColor</c> and the uniforms <c>mvp</c>,
/// <c>matModel</c>, <c>matNormal</c>; an optional instanced vertex shader reads <c>instanceTransform</c>
/// instead of <c>matModel</c> (its fourth row carries the instance's <c>_Color</c>, see
/// <see cref="BuiltinShaders"/>); <see cref="BuiltinShaders.VertexPrologue"/> declares the common ones.
/// Every property is a uniform of the same name; the material's main texture is <c>texture0</c>, further
/// texture properties are <c>texture1</c>, <c>texture2</c> in declaration order.
/// Also holds the global properties that every shader reading a uniform of that name sees.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Lock IdLock = new();
    private static readonly Dictionary<string, Shader> Registered = new(StringComparer.Ordinal);
    private readonly List<ShaderPropertyInfo> _properties = [];

    public Shader(string name, string vertexSource, string fragmentSource, string? instancedVertexSource = null)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        InstancedVertexSource = instancedVertexSource;
    }

    /// <summary>The property id of "_Color", the material colour every built-in shader reads.</summary>
    public static int ColorId { get; } = PropertyToID("_Color");

    /// <summary>The material's main texture (bound as <c>texture0</c>).</summary>
    public static int MainTexId { get; } = PropertyToID("_MainTex");

    /// <summary>Global parameters, set through <see cref="SetGlobalFloat(string, float)"/> and its siblings.</summary>
    public static ShaderProperties Globals { get; } = new();

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>Vertex shader for drawing many copies in one call; none means copies are drawn one by one.</summary>
    public string? InstancedVertexSource { get; }

    /// <summary>
    /// Vertex shader that skins on the GPU: it reads <c>vertexBoneIds</c> and <c>vertexBoneWeights</c> (four
    /// bones a vertex, weights summing to one), the uniform <c>boneInfluences</c> (how many of the four any vertex of
    /// the mesh uses) and the uniform array <c>boneMatrices</c> (bind pose × bone's
    /// world, at most <see cref="MaxGpuBones"/>). None means skinned meshes of this shader are skinned on the CPU.
    /// </summary>
    public string? SkinnedVertexSource { get; init; }

    /// <summary>The size of a skinning shader's <c>boneMatrices</c> array; meshes needing more bones skin on the CPU.</summary>
    public const int MaxGpuBones = 250;

    /// <summary>Queue used by materials of this shader unless they set their own (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; init; } = RenderQueues.Geometry;

    public IReadOnlyList<ShaderPropertyInfo> Properties => _properties;

    /// <summary>The declared properties as a span: walking it allocates nothing (the renderer does, every draw).</summary>
    public ReadOnlySpan<ShaderPropertyInfo> DeclaredProperties => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_properties);

    /// <summary>Whether the shader declares the property, with its default.</summary>
    public bool TryGetDefault(int id, out ShaderValue value)
    {
        foreach (ref readonly var p in DeclaredProperties)
        {
            if (p.Id == id)
            {
                value = p.Default;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>Declares a property with its default; materials that do not set it draw with the default (or the global of that name).</summary>
    public Shader WithProperty(string name, ShaderValue defaultValue)
    {
        _properties.Add(new ShaderPropertyInfo(PropertyToID(name), name, defaultValue));
        return this;
    }

    public static int PropertyToID(string name)
    {
        if (Ids.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (IdLock)
        {
            if (!Ids.TryGetValue(name, out id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids[name] = id;
            }

            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (IdLock)
        {
            return (uint)id < (uint)Names.Count ? Names[id] : string.Empty;
        }
    }

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        lock (Registered)
        {
            Registered[shader.Name] = shader;
        }
    }

    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (Registered)
        {
            return Registered.GetValueOrDefault(name);
        }
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalFloat(int id, float value) => Globals.Set(id, ShaderValue.FromFloat(value));

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => Globals.Set(id, ShaderValue.FromVector(value));

    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);

    public static void SetGlobalColor(int id, Color value) => Globals.Set(id, ShaderValue.FromColor(value));

    public static float GetGlobalFloat(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Float : 0f;

    public static Vector4 GetGlobalVector(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Vector : default;

    public override string ToString() => Name;
}

public readonly record struct ShaderPropertyInfo(int Id, string Name, ShaderValue Default);

public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;

    /// <summary>From here on a queue is drawn back to front with blending.</summary>
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
