/*
 * Turns an engine shader into up to three raylib programs and feeds them their uniforms. Compile
 * builds the plain program, which must succeed, and then the optional instanced and skinned ones,
 * whose absence shows as CanInstance or CanSkin being false. ApplyGlobals writes the frame's
 * global values into every program that exists; Apply then writes one draw's values into the
 * program chosen by ProgramKind, and MaterialFor hands out the raylib material to draw with.
 * Uniform values and texture maps stay in a program between draws, so Apply has to run before the
 * draw that relies on it.
 */
using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using EngineShader = Wyrm.Engine.Rendering.Shader;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>Which of a shader's programs a draw uses.</summary>
internal enum ProgramKind
{
    /// <summary>
    /// For also falls back to this program for a kind it does not name.
    /// </summary>
    Plain,
    Instanced,
    Skinned,
}

/// <summary>
/// One compiled engine shader: the plain program and, when the shader has them, the instanced and the
/// GPU-skinning programs, each with a raylib material to draw with and the uniform locations of the
/// properties, looked up once.
/// </summary>
internal sealed unsafe class GpuShader : IDisposable
{
    /// <summary>
    /// Marks a location not looked up yet; it differs from -1, which GL returns for a uniform the
    /// program lacks, so that a missing uniform is also asked for only once.
    /// </summary>
    private const int Unknown = -2;
    private readonly Program _plain;
    private readonly Program? _instanced;
    private readonly Program? _skinned;
    /// <summary>
    /// Ids of the extra textures in declaration order: index 0 goes to material map 1 and index 1
    /// to map 2, because map 0 belongs to the main texture.
    /// </summary>
    private readonly List<int> _textureSlots = [];

    private GpuShader(EngineShader shader, Program plain, Program? instanced, Program? skinned)
    {
        Shader = shader;
        _plain = plain;
        _instanced = instanced;
        _skinned = skinned;
        // Only the first two texture properties besides the main texture get a slot. With declared
        // textures main, A, B and C, the list becomes [A, B], and Set ignores C.
        foreach (var p in shader.Properties)
        {
            if (p.Default.Type == ShaderPropertyType.Texture && p.Id != EngineShader.MainTexId && _textureSlots.Count < 2)
            {
                _textureSlots.Add(p.Id);
            }
        }
    }

    public EngineShader Shader { get; }

    /// <summary>Position in compile order; draws sort by it to keep one program bound as long as possible.</summary>
    public int Order { get; init; }

    public bool CanInstance => _instanced is not null;

    /// <summary>Whether skinned meshes of this shader can be skinned on the GPU.</summary>
    public bool CanSkin => _skinned is not null;

    /// <summary>Compiles <paramref name="shader"/>; null (after one logged error) when the GLSL does not build.</summary>
    public static GpuShader? Compile(EngineShader shader, int order)
    {
        // The plain program is the one every shader must have: without it there is no GpuShader at
        // all, while a failed variant below only leaves its field null.
        var plain = Program.Load(shader.Name, shader.VertexSource, shader.FragmentSource, instanced: false);
        if (plain is null)
        {
            return null;
        }

        Program? instanced = null;
        if (shader.InstancedVertexSource is { } instancedSource)
        {
            instanced = Program.Load(shader.Name + " (instanced)", instancedSource, shader.FragmentSource, instanced: true);
        }

        Program? skinned = null;
        if (shader.SkinnedVertexSource is { } skinnedSource)
        {
            skinned = Program.Load(shader.Name + " (skinned)", skinnedSource, shader.FragmentSource, instanced: false);
            // Load returns null when the source does not build and has logged that already. A
            // program that builds but lacks a bone input is released here, so CanSkin promises
            // both that the program exists and that it can be fed.
            if (skinned is not null && !skinned.CanSkin)
            {
                Log.Warning($"[Renderer] Shader \"{shader.Name}\" (skinned) lacks the bone inputs; its skinned meshes are skinned on the CPU.");
                skinned.Dispose();
                skinned = null;
            }
        }

        return new GpuShader(shader, plain, instanced, skinned) { Order = order };
    }

    /// <summary>
    /// The returned struct is a copy, but its Maps pointer leads to the same table that Set and
    /// Apply write, so textures set there show up in it. The kind's program must exist: check
    /// CanInstance or CanSkin first.
    /// </summary>
    public RlMaterial MaterialFor(ProgramKind kind) => For(kind).Material;

    /// <summary>
    /// Sets the skinning matrices (raylib's column-vector layout) of the next draw with the skinned program.
    /// </summary>
    public void SetBoneMatrices(Matrix4x4* matrices, int count, int influences)
    {
        var program = _skinned!;
        // The raw Rlgl uniform calls write to whichever program is bound, so this one has to be
        // bound first. Callers must have checked CanSkin, as _skinned is used without a null test.
        Rlgl.EnableShader(program.Handle.Id);
        Rlgl.SetUniformMatrices(program.BoneMatricesLocation, matrices, count);
        // The influence count is optional in the GLSL; a negative location means the program does
        // not use it.
        if (program.BoneInfluencesLocation >= 0)
        {
            Rlgl.SetUniform(program.BoneInfluencesLocation, &influences, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Sets every uniform the draw needs: block over material over global over default.</summary>
    public void Apply(Wyrm.Engine.Rendering.Material material, MaterialPropertyBlock? block, ProgramKind kind, TextureCache textures)
    {
        var instanced = kind == ProgramKind.Instanced;
        var program = For(kind);
        // Three passes cover each id once: the declared properties, then those only the material
        // sets, then those only the block sets. Declared ones are written on every draw even when
        // neither sets them, which replaces what the previous draw left in the program.
        foreach (ref readonly var p in Shader.DeclaredProperties)
        {
            var value = Resolve(p.Id, material, block);
            Set(program, p.Id, value, textures, instanced && p.Id == EngineShader.ColorId);
        }

        var props = material.Properties;
        for (var i = 0; i < props.Count; i++)
        {
            var id = props.IdAt(i);
            // Declared ids were written by the loop above. Resolve is still needed for the rest,
            // since the block may override a value the material holds.
            if (!Declared(id))
            {
                Set(program, id, Resolve(id, material, block), textures, instanced && id == EngineShader.ColorId);
            }
        }

        if (block is not null)
        {
            var bp = block.Properties;
            for (var i = 0; i < bp.Count; i++)
            {
                var id = bp.IdAt(i);
                // Ids that the material also holds were resolved with the block in the pass
                // before, so only those unique to the block remain and its value can be used
                // directly.
                if (!Declared(id) && !props.Contains(id))
                {
                    Set(program, id, bp.ValueAt(i), textures, instanced && id == EngineShader.ColorId);
                }
            }
        }

        // The main texture never gets a slot in _textureSlots, so Set skips it and it is put into
        // map 0 here.
        var main = Resolve(EngineShader.MainTexId, material, block).Texture;
        program.Material.Maps[0].Texture = textures.Get(main);
    }

    /// <summary>Sets the global parameters this shader reads; called once a frame.</summary>
    public void ApplyGlobals(TextureCache textures)
    {
        var globals = EngineShader.Globals;
        for (var i = 0; i < globals.Count; i++)
        {
            // Uniform values belong to a single GL program, so each variant needs its own copy of
            // the globals.
            Set(_plain, globals.IdAt(i), globals.ValueAt(i), textures, forceWhite: false);
            if (_instanced is not null)
            {
                Set(_instanced, globals.IdAt(i), globals.ValueAt(i), textures, forceWhite: false);
            }

            if (_skinned is not null)
            {
                Set(_skinned, globals.IdAt(i), globals.ValueAt(i), textures, forceWhite: false);
            }
        }
    }

    /// <summary>
    /// Also frees the map tables that materials returned by MaterialFor point to, so those copies
    /// must not be used afterwards.
    /// </summary>
    public void Dispose()
    {
        _plain.Dispose();
        _instanced?.Dispose();
        _skinned?.Dispose();
    }

    /// <summary>
    /// The null-forgiving operators only silence the compiler: asking for a variant that was not
    /// built yields null and fails at its first use.
    /// </summary>
    private Program For(ProgramKind kind) => kind switch
    {
        ProgramKind.Instanced => _instanced!,
        ProgramKind.Skinned => _skinned!,
        _ => _plain,
    };

    private static ShaderValue Resolve(int id, Wyrm.Engine.Rendering.Material material, MaterialPropertyBlock? block) =>
        block is not null && block.Properties.TryGet(id, out var v) ? v : material.Resolve(id);

    private bool Declared(int id) => Shader.TryGetDefault(id, out _);

    private void Set(Program program, int id, ShaderValue value, TextureCache textures, bool forceWhite)
    {
        if (value.Type == ShaderPropertyType.Texture)
        {
            // Textures travel through the material's maps rather than as uniform values. An id
            // without a slot gives -1 and is dropped here; slot 0 writes map 1 and slot 1 writes
            // map 2.
            var slot = _textureSlots.IndexOf(id);
            if (slot >= 0)
            {
                program.Material.Maps[slot + 1].Texture = textures.Get(value.Texture);
            }

            return;
        }

        var loc = program.Location(id);
        // The program has no active uniform of this name, which is normal for a property that only
        // some variants use.
        if (loc < 0)
        {
            return;
        }

        if (forceWhite)
        {
            // Instanced copies carry their colour in the instance data instead.
            var white = Vector4.One;
            Raylib_cs.Raylib.SetShaderValue(program.Handle, loc, &white, ShaderUniformDataType.Vec4);
        }
        else if (value.Type == ShaderPropertyType.Float)
        {
            var f = value.Float;
            Raylib_cs.Raylib.SetShaderValue(program.Handle, loc, &f, ShaderUniformDataType.Float);
        }
        else
        {
            // Whatever is neither a texture nor a float goes up as four floats, so its GLSL
            // uniform must be a vec4. The local copy gives the value an address to pass.
            var v = value.Vector;
            Raylib_cs.Raylib.SetShaderValue(program.Handle, loc, &v, ShaderUniformDataType.Vec4);
        }
    }

    private sealed class Program : IDisposable
    {
        /// <summary>
        /// Uniform locations indexed by property id, filled on demand. They are kept per program
        /// because the same name can have a different location in each variant.
        /// </summary>
        private int[] _locations = [];

        private Program(RlShader handle, RlMaterial material)
        {
            Handle = handle;
            Material = material;
        }

        public RlShader Handle { get; }

        public RlMaterial Material { get; }

        /// <summary>The location of <c>boneMatrices</c>, −1 when the program has none.</summary>
        public int BoneMatricesLocation { get; private init; } = -1;

        public int BoneInfluencesLocation { get; private init; } = -1;

        public bool CanSkin { get; private init; }

        public static Program? Load(string name, string vertex, string fragment, bool instanced)
        {
            var handle = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
            // raylib answers a failed build with its default shader, whose id is not zero, so both
            // ids have to count as failure.
            if (handle.Id == 0 || handle.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error($"[Renderer] Shader \"{name}\" did not compile; its materials draw with the built-in lit shader.");
                return null;
            }

            if (instanced)
            {
                // raylib's instanced draw takes the location of the per-copy matrix attribute from
                // the model matrix slot. Locs is a pointer, so the write reaches the table shared
                // by all copies of the handle.
                handle.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(handle, "instanceTransform");
            }

            var material = Raylib_cs.Raylib.LoadMaterialDefault();
            material.Shader = handle;
            // GLSL compilers drop unused inputs and report them as -1, so CanSkin requires the
            // matrices, the bone ids and the weights to be really in use.
            var bones = Raylib_cs.Raylib.GetShaderLocation(handle, "boneMatrices");
            return new Program(handle, material)
            {
                BoneMatricesLocation = bones,
                BoneInfluencesLocation = Raylib_cs.Raylib.GetShaderLocation(handle, "boneInfluences"),
                CanSkin = bones >= 0
                    && Raylib_cs.Raylib.GetShaderLocationAttrib(handle, "vertexBoneIds") >= 0
                    && Raylib_cs.Raylib.GetShaderLocationAttrib(handle, "vertexBoneWeights") >= 0,
            };
        }

        public int Location(int id)
        {
            if (id >= _locations.Length)
            {
                // Grows to at least id + 1 and otherwise doubles: from empty, id 5 gives 6
                // entries, then id 6 gives 12. New entries start as Unknown before the known
                // locations are copied back over the front.
                var grown = new int[Math.Max(id + 1, _locations.Length * 2)];
                Array.Fill(grown, Unknown);
                _locations.CopyTo(grown, 0);
                _locations = grown;
            }

            if (_locations[id] == Unknown)
            {
                _locations[id] = Raylib_cs.Raylib.GetShaderLocation(Handle, EngineShader.PropertyName(id));
            }

            return _locations[id];
        }

        public void Dispose()
        {
            // Default textures only, so unloading the material frees its map table and the program.
            var defaultTexture = Rlgl.GetTextureIdDefault();
            // The maps hold textures that come from the TextureCache, and UnloadMaterial would
            // delete any that is not raylib's default. Apply and Set use only maps 0 to 2, so the
            // first four cover them.
            for (var i = 0; i < 4; i++)
            {
                Material.Maps[i].Texture.Id = defaultTexture;
            }

            Raylib_cs.Raylib.UnloadMaterial(Material);
        }
    }
}
