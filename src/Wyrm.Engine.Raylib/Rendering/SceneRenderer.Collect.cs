/*
 * Builds the list of what one camera draws. Collect walks the live renderers, drops those of other
 * scenes or out of view, and passes the rest to AddMesh, AddSkinned or AddQuads, each of which
 * appends a DrawItem with the draw's data and a DrawKey that refers to it by index. Keys go to an
 * opaque or a transparent list, so sorting can move small keys and leave the items in place. The
 * arrays are shared by all cameras and refilled by each Collect, so one camera's items must be
 * drawn before the next call.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using EngineColor = Wyrm.Engine.Rendering.Color;
using EngineMaterial = Wyrm.Engine.Rendering.Material;
using EngineMesh = Wyrm.Engine.Rendering.Mesh;
using EngineShader = Wyrm.Engine.Rendering.Shader;

namespace Wyrm.Engine.Raylib.Rendering;

// What a camera sees this frame: the draw items, their sort keys and the skinning matrices.
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Magenta, so that a renderer without a material stands out instead of vanishing.
    /// </summary>
    private readonly EngineMaterial _missingMaterial = EngineMaterial.Lit(new EngineColor(1f, 0f, 1f), "Missing material");
    /// <summary>
    /// These arrays only grow and are reused from one Collect to the next; the counts below say how
    /// much of each is valid.
    /// </summary>
    private DrawItem[] _items = new DrawItem[256];
    private DrawKey[] _opaque = new DrawKey[256];
    private DrawKey[] _transparent = new DrawKey[256];
    /// <summary>
    /// Skinning matrices of all GPU-skinned items of the current camera, back to back; an item
    /// finds its own by BoneOffset and BoneCount.
    /// </summary>
    private Matrix4x4[] _boneMatrices = new Matrix4x4[256];
    private int _boneCount;
    private int _itemCount;
    private int _opaqueCount;
    private int _transparentCount;

    /// <summary>Fills the item and key lists with what <paramref name="camera"/> sees of <paramref name="scene"/>.</summary>
    private void Collect(Scene scene, Camera camera, bool soleCamera)
    {
        // Only the counts are reset: old entries stay in the arrays and are overwritten, which is
        // why the Add methods set the fields explicitly.
        _itemCount = _opaqueCount = _transparentCount = 0;
        _boneCount = 0;
        var frustum = new Frustum(camera.WorldToClipMatrix);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var live = Renderer.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            // Renderer.Live spans scenes, so those of another scene are skipped before the count
            // of culled ones.
            if (!ReferenceEquals(r.Scene, scene))
            {
                continue;
            }

            // The visibility pass asked every camera of the scene: what none of them sees is out of this one's view
            // too, and with one camera its answer is this camera's.
            var seen = r.IsVisible && (soleCamera || (camera.DrawsLayer(r.Node.Layer) && frustum.Intersects(r.Bounds)));
            if (!seen)
            {
                // Counted per camera: a renderer that two cameras both miss adds two.
                _stats.Culled++;
                continue;
            }

            // Distance along the view direction, not straight-line distance: with the eye at the
            // origin looking along (0, 0, 1), a centre at (3, 0, 10) has depth 10. It is negative
            // for a centre behind the eye.
            var depth = Vector3.Dot(r.Bounds.Center - eye, forward);
            // A sprite renderer without a sprite or an effect without particles matches no case,
            // so it adds no item and is not counted as culled either.
            switch (r)
            {
                case MeshRenderer mesh:
                    AddMesh(mesh, depth);
                    break;
                case SkinnedMeshRenderer skinned:
                    AddSkinned(skinned, depth);
                    break;
                case SpriteRenderer sprite when sprite.Sprite is not null:
                    AddQuads(DrawKind.Sprite, sprite, depth, additive: false);
                    break;
                case ParticleEffect particles when particles.ParticleCount > 0:
                    AddQuads(DrawKind.Particles, particles, depth, particles.Additive);
                    break;
            }
        }
    }

    private void AddMesh(MeshRenderer renderer, float depth)
    {
        if (!TryMaterialAndShader(renderer, renderer.Mesh, out var mesh, out var material, out var shader))
        {
            return;
        }

        var gpu = MeshFor(mesh);
        if (!gpu.IsDrawable)
        {
            return;
        }

        // Batching needs both an instanced program and a material that accepts this renderer's
        // property block.
        var instancable = shader.CanInstance && material.Batches(renderer.PropertyBlock);
        AddMeshItem(DrawKind.Mesh, renderer, material, shader, gpu, renderer.Transform.LocalToWorldMatrix, instancable, 0, 0, depth);
    }

    private void AddSkinned(SkinnedMeshRenderer renderer, float depth)
    {
        if (!TryMaterialAndShader(renderer, renderer.SharedMesh, out var mesh, out var material, out var shader))
        {
            return;
        }

        var boneOffset = 0;
        var boneCount = 0;
        GpuMesh gpu;
        // A null result means this renderer is skinned on the CPU, in the else branch.
        if (GpuSkinFor(renderer, mesh, shader) is { } gpuSkinned)
        {
            // The shader skins: only the bones' matrices go to the GPU, the vertices stay as uploaded.
            gpu = gpuSkinned;
            boneCount = renderer.SkinMatrixCount;
            // Reserve before taking the span: reserving may replace the array, and a span taken
            // earlier would still point to the old one. For the same reason the item keeps an
            // offset and not a reference.
            boneOffset = ReserveBones(boneCount);
            var bones = _boneMatrices.AsSpan(boneOffset, boneCount);
            renderer.GetSkinMatrices(bones);
            for (var b = 0; b < bones.Length; b++)
            {
                // Converted in place to the column-vector layout that GpuShader.SetBoneMatrices
                // expects.
                bones[b] = RaylibConvert.ToRaylib(bones[b]);
            }
        }
        else
        {
            // Skin has to come first, so that SkinFor is asked for the mesh after this frame's
            // vertices are computed.
            renderer.Skin();
            gpu = SkinFor(renderer, mesh);
        }

        if (!gpu.IsDrawable)
        {
            return;
        }

        // The skin is already in world space.
        AddMeshItem(DrawKind.SkinnedMesh, renderer, material, shader, gpu, Matrix4x4.Identity, instancable: false, boneOffset, boneCount, depth);
    }

    /// <summary>
    /// The material (the magenta stand-in when the renderer has none) and the compiled shader a mesh renderer
    /// draws <paramref name="source"/> with; false when there is nothing to draw: no mesh, an empty or disposed
    /// one, or no shader that builds.
    /// </summary>
    private bool TryMaterialAndShader(
        Renderer renderer, EngineMesh? source, [NotNullWhen(true)] out EngineMesh? mesh, out EngineMaterial material, [NotNullWhen(true)] out GpuShader? shader)
    {
        // The material is set even when the result is false; the mesh and shader may be null then.
        // The null and disposed tests come before the counts are read.
        mesh = source;
        material = renderer.SharedMaterial ?? _missingMaterial;
        shader = null;
        if (mesh is null || mesh.IsDisposed || mesh.VertexCount == 0 || mesh.IndexCount == 0)
        {
            return false;
        }

        shader = ShaderFor(material.Shader);
        return shader is not null;
    }

    private void AddMeshItem(
        DrawKind kind, Renderer renderer, EngineMaterial material, GpuShader shader, GpuMesh gpu, in Matrix4x4 world,
        bool instancable, int boneOffset, int boneCount, float depth)
    {
        var block = renderer.PropertyBlock;
        // The reference points into the current array, so no other NextItem call may happen while
        // it is in use.
        ref var item = ref NextItem();
        item.Kind = kind;
        item.BoneOffset = boneOffset;
        item.BoneCount = boneCount;
        item.Renderer = renderer;
        item.Material = material;
        item.Shader = shader;
        item.Gpu = gpu;
        item.Block = block;
        item.World = world;
        // The instanced program gets white as its colour uniform, so the real colour has to travel
        // with the item.
        item.InstanceColor = ResolveColor(material, block);
        item.Instancable = instancable;
        item.DoubleSided = material.DoubleSided;
        item.Additive = material.Additive;
        // Must follow NextItem directly, since the key refers to the newest item as _itemCount -
        // 1.
        AddKey(material, shader, gpu, renderer.SortingOrder, depth, instancable);
    }

    private void AddQuads(DrawKind kind, Renderer renderer, float depth, bool additive)
    {
        ref var item = ref NextItem();
        item.Kind = kind;
        item.BoneCount = 0;
        item.Renderer = renderer;
        // Quads have no mesh, material or shader of their own here. Clearing these fields matters
        // because the slot may still hold those of an earlier mesh item.
        item.Material = null;
        item.Shader = null;
        item.Gpu = null;
        item.Block = null;
        item.World = renderer.Transform.LocalToWorldMatrix;
        item.Instancable = false;
        item.DoubleSided = true;
        item.Additive = additive;
        // Quads always go to the transparent list, in the standard transparent queue, whether
        // additive or not.
        ref var key = ref NextKey(ref _transparent, ref _transparentCount);
        key.Order = DrawKey.Transparent(RenderQueues.Transparent, renderer.SortingOrder);
        key.Depth = depth;
        key.Item = _itemCount - 1;
    }

    private void AddKey(EngineMaterial material, GpuShader shader, GpuMesh gpu, int sortingOrder, float depth, bool instancable)
    {
        var queue = material.RenderQueue;
        if (material.Transparent)
        {
            ref var key = ref NextKey(ref _transparent, ref _transparentCount);
            // An instancable item's key includes the material and mesh ids, so copies that could
            // share a batch get equal orders. Other transparent items are keyed by queue and
            // sorting order alone, which leaves depth to tell them apart.
            key.Order = instancable
                ? DrawKey.OrderFreeTransparent(queue, sortingOrder, material.Id, gpu.Id)
                : DrawKey.Transparent(queue, sortingOrder);
            key.Depth = depth;
            key.Item = _itemCount - 1;
        }
        else
        {
            ref var key = ref NextKey(ref _opaque, ref _opaqueCount);
            // The renderer's sorting order plays no part for opaque items; the key is made of
            // queue, shader, material and mesh, so draws that share GPU state have matching keys.
            key.Order = DrawKey.Opaque(queue, shader.Order, material.Id, gpu.Id);
            key.Depth = depth;
            key.Item = _itemCount - 1;
        }
    }

    /// <summary>
    /// Follows the same precedence as GpuShader.Resolve: the block's colour if it has one,
    /// otherwise what the material resolves to.
    /// </summary>
    private static Vector4 ResolveColor(EngineMaterial material, MaterialPropertyBlock? block) =>
        block is not null && block.Properties.TryGet(EngineShader.ColorId, out var v) ? v.Vector : material.Resolve(EngineShader.ColorId).Vector;

    private ref DrawItem NextItem()
    {
        // Doubles when full, so the 257th item takes the array from 256 to 512. Earlier references
        // into it then point to the old array, while the indices held by the keys stay valid.
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        return ref _items[_itemCount++];
    }

    /// <summary>
    /// Takes the array and its count by reference so that the same code serves both the opaque and
    /// the transparent list.
    /// </summary>
    private static ref DrawKey NextKey(ref DrawKey[] keys, ref int count)
    {
        if (count == keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
        }

        return ref keys[count++];
    }

    /// <summary>Drops the frame's references so that destroyed renderers and materials can be collected.</summary>
    private void ClearItemReferences() => _items.AsSpan(0, _itemCount).Clear();

    /// <summary>Room for <paramref name="count"/> skinning matrices in this camera's bone buffer; returns where.</summary>
    private int ReserveBones(int count)
    {
        if (_boneCount + count > _boneMatrices.Length)
        {
            // One large skeleton can need more than a doubling: with 200 of 256 in use, 100 more
            // give 512, but 400 more give 600. Resizing keeps the matrices already written for
            // earlier items.
            Array.Resize(ref _boneMatrices, Math.Max(_boneCount + count, _boneMatrices.Length * 2));
        }

        var at = _boneCount;
        _boneCount += count;
        return at;
    }
}
