/*
 * Turns sorted draw keys into GPU work. Both passes ask BatchEnd how far a run of identical copies
 * reaches, then send long runs to DrawInstanced; DrawSingle handles the other meshes, while
 * sprites and particles queue quads in rlgl's batch. Meshes draw at once but quads wait, so the
 * batch is flushed wherever order or GPU state would otherwise go wrong. The fields _cullingOn,
 * _blend and _applied remember the state last set, letting SetFaceCulling, SetBlend and Apply skip
 * repeated changes.
 */
using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Rendering;
using EngineMaterial = Wyrm.Engine.Rendering.Material;

namespace Wyrm.Engine.Raylib.Rendering;

public sealed partial class SceneRenderer
{
    // rlgl's face names. The engine winds front faces clockwise on screen, which OpenGL calls back
    // faces, so the 3D pass culls what OpenGL calls front.
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    /// <summary>
    /// Mirrors the GPU's culling switch. Code that flips the switch without SetFaceCulling must
    /// update this too, or the next call may be skipped wrongly.
    /// </summary>
    private bool _cullingOn = true;
    private BlendMode _blend = BlendMode.Alpha;
    private AppliedMaterial _applied;
    /// <summary>
    /// Scratch space for DrawInstanced, refilled from index 0 on each call; only the first count
    /// entries are current.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[256];

    private void DrawOpaque()
    {
        Rlgl.SetCullFace(CullFaceFront);
        // Forgets the last uniforms, so the first draw of the pass sets its own whatever ran
        // before.
        _applied = default;
        var keys = _opaque;
        var n = _opaqueCount;
        var i = 0;
        // Each turn draws the run [i, j). BatchEnd returns at least i + 1, so the loop advances
        // even when nothing batches.
        while (i < n)
        {
            var j = BatchEnd(keys, i, n);

            if (j - i >= MinInstancedBatch)
            {
                DrawInstanced(keys, i, j - i, BlendMode.Alpha);
            }
            else
            {
                for (var k = i; k < j; k++)
                {
                    DrawSingle(ref _items[keys[k].Item]);
                }
            }

            // The background (the floor, the whole screen) goes to the GPU as soon as it is out: the software
            // renderer's threads fill its pixels while this thread does the vertex work of everything else.
            if (j < n && IsBackground(keys[i]) && !IsBackground(keys[j]))
            {
                // Reached only where a background run meets a later queue; keys[i] speaks for its
                // whole run because a run shares one material.
                GlDriver.Flush();
            }

            i = j;
        }
    }

    private bool IsBackground(in DrawKey key) => _items[key.Item].Material!.RenderQueue < RenderQueues.Geometry;

    private void DrawTransparent(Camera camera)
    {
        // Quads still queued were meant to write depth, so they must go out before the mask is
        // disabled. The mask is still off on return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Particle quads are spanned by the camera's own axes, which makes them face it.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var keys = _transparent;
        for (var k = 0; k < _transparentCount; k++)
        {
            ref var item = ref _items[keys[k].Item];
            var end = BatchEnd(keys, k, _transparentCount);
            if (end - k >= MinInstancedBatch)
            {
                // Order-free copies (shadows flat on the floor): one call, no sorting among them.
                Rlgl.DrawRenderBatchActive();
                DrawInstanced(keys, k, end - k, item.Additive ? BlendMode.Additive : BlendMode.Alpha);
                // The loop's own k++ then lands on end: a run from 4 to 9 leaves k at 8, and the
                // next key is 9.
                k = end - 1;
                continue;
            }

            switch (item.Kind)
            {
                case DrawKind.Mesh or DrawKind.SkinnedMesh:
                    // A mesh draws at once, outside the quad batch: what the batch holds must go first.
                    Rlgl.DrawRenderBatchActive();
                    DrawSingle(ref item);
                    break;
                case DrawKind.Sprite:
                    SetFaceCulling(false);
                    SetBlend(BlendMode.Alpha);
                    DrawSprite(ref item);
                    break;
                case DrawKind.Particles:
                    SetFaceCulling(false);
                    SetBlend(item.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    DrawParticles(ref item, right, up);
                    break;
            }
        }

        // Sends out the last quads while this pass's blending, culling and depth state still hold.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The end of the run from <paramref name="first"/> that one instanced call can draw (first + 1 when it cannot batch).</summary>
    private int BatchEnd(DrawKey[] keys, int first, int count)
    {
        ref var item = ref _items[keys[first].Item];
        var j = first + 1;
        if (!item.Instancable)
        {
            return j;
        }

        // Compares each key with the first by reference: for meshes A, A, B, A of one material, a
        // run from 0 ends at 2, and the last A starts its own. DrawInstanced takes shader and
        // culling from the first item, so a run's items must agree on them.
        while (j < count)
        {
            ref var next = ref _items[keys[j].Item];
            if (!next.Instancable || !ReferenceEquals(next.Material, item.Material) || !ReferenceEquals(next.Gpu, item.Gpu))
            {
                break;
            }

            j++;
        }

        return j;
    }

    /// <summary>
    /// Draws one mesh, with the skinned program when the item has bones. Shader, material and mesh
    /// copy must be set on the item by now.
    /// </summary>
    private unsafe void DrawSingle(ref DrawItem item)
    {
        SetFaceCulling(!item.DoubleSided);
        SetBlend(item.Additive ? BlendMode.Additive : BlendMode.Alpha);
        var shader = item.Shader!;
        var kind = item.BoneCount > 0 ? ProgramKind.Skinned : ProgramKind.Plain;
        Apply(shader, item.Material!, item.Block, kind);
        if (kind == ProgramKind.Skinned)
        {
            // Bones are not part of the key Apply compares, so they are uploaded for each skinned
            // draw, even when two share a material.
            fixed (Matrix4x4* bones = &_boneMatrices[item.BoneOffset])
            {
                shader.SetBoneMatrices(bones, item.BoneCount, item.Gpu!.BoneInfluences);
            }
        }

        Raylib_cs.Raylib.DrawMesh(item.Gpu!.Mesh, shader.MaterialFor(kind), RaylibConvert.ToRaylib(item.World));
        _stats.DrawCalls++;
        _stats.Objects++;
    }

    private unsafe void DrawInstanced(DrawKey[] keys, int first, int count, BlendMode blend)
    {
        if (_instances.Length < count)
        {
            // At least doubles, to keep regrowth rare: from 256, a batch of 300 gives 512 and one
            // of 1000 gives 1000. Old contents are dropped, since the loop below rewrites them.
            _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        }

        for (var k = 0; k < count; k++)
        {
            ref var it = ref _items[keys[first + k].Item];

            // The placement is affine, so its fourth column is free: it carries the copy's colour,
            // which the instanced vertex shader reads back from the bottom row of instanceTransform.
            var m = it.World;
            var c = it.InstanceColor;
            m.M14 = c.X;
            m.M24 = c.Y;
            m.M34 = c.Z;
            m.M44 = c.W;
            _instances[k] = RaylibConvert.ToRaylib(m);
        }

        ref var item = ref _items[keys[first].Item];
        SetFaceCulling(!item.DoubleSided);
        SetBlend(blend);
        var shader = item.Shader!;
        // One set of uniforms serves the whole batch, so no property block is passed; only
        // placement and colour differ per copy.
        Apply(shader, item.Material!, null, ProgramKind.Instanced);
        fixed (Matrix4x4* transforms = _instances)
        {
            Raylib_cs.Raylib.DrawMeshInstanced(item.Gpu!.Mesh, shader.MaterialFor(ProgramKind.Instanced), transforms, count);
        }

        _stats.DrawCalls++;
        _stats.InstancedBatches++;
        _stats.Objects += count;
    }

    /// <summary>
    /// Queues one textured quad; the caller has already set culling and blending.
    /// </summary>
    private void DrawSprite(ref DrawItem item)
    {
        var renderer = (SpriteRenderer)item.Renderer;
        var sprite = renderer.Sprite!;
        var texture = _textures.Get(sprite.Texture);
        Span<Vector3> corners = stackalloc Vector3[4];
        renderer.GetLocalCorners(corners);

        var rect = sprite.Rect;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        // Pixels become fractions of the texture: X 32 and width 64 in a 128-wide texture give
        // 0.25 to 0.75. Flipping swaps these ends and leaves the corners alone.
        float u0 = rect.X / w, u1 = (rect.X + rect.Width) / w;
        float vTop = rect.Y / h, vBottom = (rect.Y + rect.Height) / h;
        if (renderer.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (renderer.FlipY)
        {
            (vTop, vBottom) = (vBottom, vTop);
        }

        var (r, g, b, a) = renderer.Color.ToBytes();
        // Makes room before Begin, so a full batch is flushed between quads and not inside one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // Pairs corners with texture ends by index, so GetLocalCorners must fill them in this same
        // order around the quad.
        Corner(corners[0], item.World, u0, vBottom);
        Corner(corners[1], item.World, u1, vBottom);
        Corner(corners[2], item.World, u1, vTop);
        Corner(corners[3], item.World, u0, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
        _stats.Objects++;
        _stats.Quads++;

        static void Corner(Vector3 local, in Matrix4x4 world, float u, float v)
        {
            var p = Vector3.Transform(local, world);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private void DrawParticles(ref DrawItem item, Vector3 right, Vector3 up)
    {
        var effect = (ParticleEffect)item.Renderer;
        var texture = effect.Texture is { } t ? _textures.Get(t) : _textures.Dot;
        var local = effect.SimulationSpace == ParticleSimulationSpace.Local;
        var particles = effect.Particles;
        Rlgl.SetTexture(texture.Id);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            // Local particles follow the effect's transform; the others already hold world
            // positions. Size is not scaled by that transform in either case.
            var center = local ? Vector3.Transform(p.Position, item.World) : p.Position;
            var half = effect.SizeOf(p) * 0.5f;
            if (half <= 0f)
            {
                continue;
            }

            var (r, g, b, a) = effect.ColorOf(p).ToBytes();
            // Both blend modes weight colour by alpha, so a zero here would change no pixel.
            if (a == 0)
            {
                continue;
            }

            var dx = right * half;
            var dy = up * half;
            // Checked per particle, as one effect may hold more quads than the batch has room for.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            Vertex(center - dx - dy, 0f, 1f);
            Vertex(center + dx - dy, 1f, 1f);
            Vertex(center + dx + dy, 1f, 0f);
            Vertex(center - dx + dy, 0f, 0f);
            Rlgl.End();
            _stats.Quads++;
        }

        Rlgl.SetTexture(0);
        _stats.Objects++;

        static void Vertex(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Sets a draw's uniforms, unless the same program already holds this material's unchanged values.</summary>
    private void Apply(GpuShader shader, EngineMaterial material, MaterialPropertyBlock? block, ProgramKind kind)
    {
        // The version numbers catch edits made inside the same material, block or globals, which
        // references alone would miss. A missing block counts as version 0.
        var applied = new AppliedMaterial(shader, kind, material, material.Version, block, block?.Properties.Version ?? 0, EngineShaderGlobalsVersion);
        if (applied == _applied)
        {
            return;
        }

        shader.Apply(material, block, kind, _textures);
        _applied = applied;
    }

    private static int EngineShaderGlobalsVersion => Wyrm.Engine.Rendering.Shader.Globals.Version;

    private void SetFaceCulling(bool on)
    {
        if (on == _cullingOn)
        {
            return;
        }

        // Culling applies when the batch is drawn, not when quads are queued, so waiting quads
        // must go out under the old setting.
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }

        _cullingOn = on;
    }

    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend)
        {
            return;
        }

        // rlgl draws what its batch holds before it changes the blending.
        ApplyBlend(mode);
        _blend = mode;
    }

    /// <summary>
    /// Identifies the uniforms a program holds, compared by value. The default has no shader, so it
    /// matches no real draw.
    /// </summary>
    private readonly record struct AppliedMaterial(
        GpuShader? Shader,
        ProgramKind Kind,
        EngineMaterial? Material,
        int MaterialVersion,
        MaterialPropertyBlock? Block,
        int BlockVersion,
        int GlobalsVersion);
}
