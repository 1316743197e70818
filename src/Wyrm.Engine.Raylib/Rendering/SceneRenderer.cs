using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using EngineColor = Wyrm.Engine.Rendering.Color;
using EngineMaterial = Wyrm.Engine.Rendering.Material;
using EngineMesh = Wyrm.Engine.Rendering.Mesh;
using EngineShader = Wyrm.Engine.Rendering.Shader;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// Draws each scene the game loop hands it. Per scene: the light's and ambient's globals are set, the
/// renderers' visibility against the main camera is updated (their became-visible/invisible hooks
/// run), then every enabled camera of the scene draws in rising depth (clear, opaque meshes sorted
/// by shader, material and mesh with equal copies in one instanced call, then transparent meshes,
/// sprites and particles back to front by sorting order), and the scene's screen texts go on top.
/// Below full <see cref="RenderSettings.ResolutionScale"/> the cameras draw into a smaller off-screen
/// target that is then scaled up over the window; the texts are drawn after it, at full resolution.
/// Main thread only, inside the window's frame. Steady-state frames allocate nothing: every list and
/// buffer here is kept and reused, GPU copies are made once and refreshed only when their data changes.
/// </summary>
public sealed partial class SceneRenderer : IFrameRenderer, IDisposable
{
    // GPU copies not drawn for this many frames are released (a pooled object may come back soon).
    private const int UnusedFramesBeforeRelease = 600;
    private const int SweepEveryFrames = 300;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    private readonly TextureCache _textures = new();
    private readonly Dictionary<EngineShader, GpuShader?> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuShader> _shaderList = [];
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _releaseMeshes = [];
    private readonly List<SkinnedMeshRenderer> _releaseSkins = [];
    private readonly List<Camera> _cameras = [];
    private readonly EngineMaterial _missingMaterial = EngineMaterial.Lit(new EngineColor(1f, 0f, 1f), "Missing material");
    private DrawItem[] _items = new DrawItem[256];
    private DrawKey[] _opaque = new DrawKey[256];
    private DrawKey[] _transparent = new DrawKey[256];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private Matrix4x4[] _boneMatrices = new Matrix4x4[256];
    private EngineMesh? _lastMesh;
    private GpuMesh? _lastGpu;
    private int _boneCount;
    private int _itemCount;
    private int _opaqueCount;
    private int _transparentCount;
    private long _frame = -1;
    private bool _clearedThisFrame;
    private bool _disposed;
    private RenderStats _stats;
    private RenderStats _lastStats;

    /// <summary>
    /// Copies of one mesh and material are drawn in one instanced call from this many on; fewer draw one
    /// by one. <see cref="int.MaxValue"/> draws everything one by one (a reference for measurements).
    /// </summary>
    public int MinInstancedBatch { get; set; } = 2;

    /// <summary>
    /// Skins on the GPU where the shader can (the default); false skins every skinned mesh on the CPU. On the
    /// software renderer the vertex shader runs on the calling thread too, so both cost CPU there.
    /// </summary>
    public bool GpuSkinning { get; set; } = true;

    /// <summary>The window's colour in a frame whose first scene has no camera that clears.</summary>
    public EngineColor EmptyBackground { get; set; } = EngineColor.Black;

    /// <summary>What the previous complete frame drew.</summary>
    public RenderStats LastFrameStats => _lastStats;

    /// <summary>What this frame has drawn so far.</summary>
    public RenderStats CurrentFrameStats => _stats;

    public void Render(Scene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        BeginFrameIfNew();

        var width = Raylib_cs.Raylib.GetRenderWidth();
        var height = Raylib_cs.Raylib.GetRenderHeight();
        CollectCameras(scene, width, height);
        SetLightGlobals(scene);
        Renderer.UpdateVisibility(scene);

        if (!_clearedThisFrame && !AnyCameraClears())
        {
            // Nothing else would clear the window this frame: last frame's pixels must not show through.
            Raylib_cs.Raylib.ClearBackground(RaylibConvert.ToRaylib(EmptyBackground));
            _clearedThisFrame = true;
        }

        var main = Camera.MainFor(scene);
        var scaled = _cameras.Count > 0 && BeginScaledTarget(width, height);
        for (var i = 0; i < _cameras.Count; i++)
        {
            RenderCamera(scene, _cameras[i], ReferenceEquals(_cameras[i], main));
        }

        if (scaled)
        {
            EndScaledTarget(width, height);
        }

        DrawScreenTexts(scene, width, height);

        // The scene's last quads and glyphs go out now, under whatever draws after this scene.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Releases every GPU copy; logs one line on what the last frame drew, a health note for tests and bug reports.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_frame >= 0)
        {
            Log.Info($"Renderer, last frame: {_stats}");
        }

        foreach (var gpu in _meshes.Values)
        {
            gpu.Dispose();
        }

        foreach (var gpu in _skins.Values)
        {
            gpu.Dispose();
        }

        foreach (var shader in _shaderList)
        {
            shader.Dispose();
        }

        _meshes.Clear();
        _lastMesh = null;
        _lastGpu = null;
        _skins.Clear();
        ReleaseScaledTarget();
        _shaders.Clear();
        _shaderList.Clear();
        _textures.Dispose();
    }

    private void BeginFrameIfNew()
    {
        var frame = Time.FrameCount;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        _clearedThisFrame = false;
        _lastStats = _stats;
        _stats = default;
        if (frame % SweepEveryFrames == 0)
        {
            ReleaseUnused();
        }
    }

    private void CollectCameras(Scene scene, int width, int height)
    {
        _cameras.Clear();
        var live = Camera.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var camera = live[i];
            if (!ReferenceEquals(camera.Scene, scene))
            {
                continue;
            }

            camera.SetPixelSize(width, height);

            // Insertion by depth: a handful of cameras, and no comparer delegate to allocate.
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            _cameras.Insert(at, camera);
        }
    }

    private bool AnyCameraClears()
    {
        foreach (var camera in _cameras)
        {
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                return true;
            }
        }

        return false;
    }

    private void SetLightGlobals(Scene scene)
    {
        var light = Light.MainFor(scene);
        var direction = light is not null ? light.Direction : DefaultLightDirection;
        var color = light is not null ? light.Color * light.Intensity : EngineColor.Black;
        EngineShader.SetGlobalVector(BuiltinShaders.LightDirectionId, new Vector4(direction, 0f));
        EngineShader.SetGlobalVector(BuiltinShaders.LightColorId, new Vector4(color.R, color.G, color.B, 1f));
        var ambient = RenderSettings.AmbientLight;
        EngineShader.SetGlobalVector(BuiltinShaders.AmbientColorId, new Vector4(ambient.R, ambient.G, ambient.B, 1f));
        for (var i = 0; i < _shaderList.Count; i++)
        {
            _shaderList[i].ApplyGlobals(_textures);
        }
    }

    private void RenderCamera(Scene scene, Camera camera, bool isMain)
    {
        Rlgl.DrawRenderBatchActive();
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            Raylib_cs.Raylib.ClearBackground(RaylibConvert.ToRaylib(camera.BackgroundColor));
            _clearedThisFrame = true;
        }

        var collectStart = Stopwatch.GetTimestamp();
        Collect(scene, camera, isMain);
        _opaque.AsSpan(0, _opaqueCount).Sort(DrawKey.FrontToBack);
        _transparent.AsSpan(0, _transparentCount).Sort(DrawKey.BackToFront);
        var drawStart = Stopwatch.GetTimestamp();
        _stats.CollectTicks += drawStart - collectStart;

        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _cullingOn = true;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _blend = BlendMode.Alpha;
        try
        {
            DrawOpaque();

            // The solid scene goes to the GPU before the see-through draws are set up (see the background's flush).
            if (_opaqueCount > 0 && _transparentCount > 0)
            {
                GlDriver.Flush();
            }

            DrawTransparent(camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            _stats.DrawTicks += Stopwatch.GetTimestamp() - drawStart;
            Rlgl.SetBlendMode(BlendMode.Alpha);
            _blend = BlendMode.Alpha;
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.EnableBackfaceCulling();
            _cullingOn = true;
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            ClearItemReferences();
        }

        _stats.Cameras++;
    }

    /// <summary>Fills the item and key lists with what <paramref name="camera"/> sees of <paramref name="scene"/>.</summary>
    private void Collect(Scene scene, Camera camera, bool isMain)
    {
        _itemCount = _opaqueCount = _transparentCount = 0;
        _boneCount = 0;
        var frustum = new Frustum(camera.WorldToClipMatrix);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var live = Renderer.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (!ReferenceEquals(r.Scene, scene))
            {
                continue;
            }

            // The main camera's answer is already known from the visibility pass.
            var seen = isMain ? r.IsVisible : camera.DrawsLayer(r.Node.Layer) && frustum.Intersects(r.Bounds);
            if (!seen)
            {
                _stats.Culled++;
                continue;
            }

            var depth = Vector3.Dot(r.Bounds.Center - eye, forward);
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
        var mesh = renderer.Mesh;
        if (mesh is null || mesh.IsDisposed || mesh.VertexCount == 0 || mesh.IndexCount == 0)
        {
            return;
        }

        var material = renderer.SharedMaterial ?? _missingMaterial;
        var shader = ShaderFor(material.Shader);
        if (shader is null)
        {
            return;
        }

        var gpu = MeshFor(mesh);
        if (!gpu.IsDrawable)
        {
            return;
        }

        var block = renderer.PropertyBlock;
        ref var item = ref NextItem();
        item.Kind = DrawKind.Mesh;
        item.BoneCount = 0;
        item.Renderer = renderer;
        item.Material = material;
        item.Shader = shader;
        item.Gpu = gpu;
        item.Block = block;
        item.World = renderer.Transform.LocalToWorldMatrix;
        item.InstanceColor = ResolveColor(material, block);
        item.Instancable = shader.CanInstance && material.Batches(block);
        item.DoubleSided = material.DoubleSided;
        item.Additive = material.Additive;
        AddKey(material, shader, gpu, renderer.SortingOrder, depth, item.Instancable);
    }

    private void AddSkinned(SkinnedMeshRenderer renderer, float depth)
    {
        var mesh = renderer.SharedMesh;
        if (mesh is null || mesh.IsDisposed || mesh.VertexCount == 0 || mesh.IndexCount == 0)
        {
            return;
        }

        var material = renderer.SharedMaterial ?? _missingMaterial;
        var shader = ShaderFor(material.Shader);
        if (shader is null)
        {
            return;
        }

        var boneOffset = 0;
        var boneCount = 0;
        GpuMesh gpu;
        if (GpuSkinFor(renderer, mesh, shader) is { } gpuSkinned)
        {
            // The shader skins: only the bones' matrices go to the GPU, the vertices stay as uploaded.
            gpu = gpuSkinned;
            boneCount = renderer.SkinMatrixCount;
            boneOffset = ReserveBones(boneCount);
            var bones = _boneMatrices.AsSpan(boneOffset, boneCount);
            renderer.GetSkinMatrices(bones);
            for (var b = 0; b < bones.Length; b++)
            {
                bones[b] = RaylibConvert.ToRaylib(bones[b]);
            }
        }
        else
        {
            renderer.Skin();
            gpu = SkinFor(renderer, mesh);
        }

        if (!gpu.IsDrawable)
        {
            return;
        }

        var block = renderer.PropertyBlock;
        ref var item = ref NextItem();
        item.Kind = DrawKind.SkinnedMesh;
        item.BoneOffset = boneOffset;
        item.BoneCount = boneCount;
        item.Renderer = renderer;
        item.Material = material;
        item.Shader = shader;
        item.Gpu = gpu;
        item.Block = block;
        item.World = Matrix4x4.Identity;
        item.InstanceColor = ResolveColor(material, block);
        item.Instancable = false;
        item.DoubleSided = material.DoubleSided;
        item.Additive = material.Additive;
        AddKey(material, shader, gpu, renderer.SortingOrder, depth, instancable: false);
    }

    private void AddQuads(DrawKind kind, Renderer renderer, float depth, bool additive)
    {
        ref var item = ref NextItem();
        item.Kind = kind;
        item.BoneCount = 0;
        item.Renderer = renderer;
        item.Material = null;
        item.Shader = null;
        item.Gpu = null;
        item.Block = null;
        item.World = renderer.Transform.LocalToWorldMatrix;
        item.Instancable = false;
        item.DoubleSided = true;
        item.Additive = additive;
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
            key.Order = instancable
                ? DrawKey.OrderFreeTransparent(queue, sortingOrder, material.Id, gpu.Id)
                : DrawKey.Transparent(queue, sortingOrder);
            key.Depth = depth;
            key.Item = _itemCount - 1;
        }
        else
        {
            ref var key = ref NextKey(ref _opaque, ref _opaqueCount);
            key.Order = DrawKey.Opaque(queue, shader.Order, material.Id, gpu.Id);
            key.Depth = depth;
            key.Item = _itemCount - 1;
        }
    }

    private static Vector4 ResolveColor(EngineMaterial material, MaterialPropertyBlock? block) =>
        block is not null && block.Properties.TryGet(EngineShader.ColorId, out var v) ? v.Vector : material.Resolve(EngineShader.ColorId).Vector;

    private ref DrawItem NextItem()
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        return ref _items[_itemCount++];
    }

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

    private GpuShader? ShaderFor(EngineShader shader)
    {
        if (_shaders.TryGetValue(shader, out var gpu))
        {
            return gpu ?? (ReferenceEquals(shader, BuiltinShaders.Lit) ? null : ShaderFor(BuiltinShaders.Lit));
        }

        gpu = GpuShader.Compile(shader, _shaderList.Count);
        _shaders[shader] = gpu;
        if (gpu is null)
        {
            return ReferenceEquals(shader, BuiltinShaders.Lit) ? null : ShaderFor(BuiltinShaders.Lit);
        }

        _shaderList.Add(gpu);
        gpu.ApplyGlobals(_textures);
        return gpu;
    }

    private GpuMesh MeshFor(EngineMesh mesh)
    {
        // Renderers of one mesh come in runs (a snake's sections, a food look): skip the dictionary for them.
        if (ReferenceEquals(mesh, _lastMesh) && _lastGpu is { } last && last.MeshVersion == mesh.Version)
        {
            last.LastUsedFrame = _frame;
            return last;
        }

        var gpu = MeshForLookup(mesh);
        _lastMesh = mesh;
        _lastGpu = gpu;
        return gpu;
    }

    private GpuMesh MeshForLookup(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }

        if (gpu.MeshVersion != mesh.Version)
        {
            gpu.Upload(mesh, default, default, dynamic: false);
            gpu.MeshVersion = mesh.Version;
            _stats.Uploads++;
        }

        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>
    /// The GPU copy of a skinned mesh for a shader that skins, uploaded again only when the mesh or its number of
    /// bones changed; null when this draw must skin on the CPU (no skinning program, too many bones, or more
    /// than four weights on a vertex).
    /// </summary>
    private GpuMesh? GpuSkinFor(SkinnedMeshRenderer renderer, EngineMesh mesh, GpuShader shader)
    {
        if (!GpuSkinning || !shader.CanSkin || renderer.SkinMatrixCount > EngineShader.MaxGpuBones)
        {
            return null;
        }

        if (!_skins.TryGetValue(renderer, out var gpu))
        {
            gpu = new GpuMesh();
            _skins[renderer] = gpu;
        }

        var slots = renderer.SkinMatrixCount;
        if (ReferenceEquals(gpu.RefusedSource, mesh) && gpu.RefusedVersion == mesh.Version && gpu.RefusedSlots == slots)
        {
            return null;
        }

        if (!ReferenceEquals(gpu.Source, mesh) || gpu.MeshVersion != mesh.Version || gpu.BoneSlots != slots)
        {
            if (!gpu.UploadSkinned(mesh, slots - 1))
            {
                gpu.RefusedSource = mesh;
                gpu.RefusedVersion = mesh.Version;
                gpu.RefusedSlots = slots;
                return null;
            }

            gpu.Source = mesh;
            gpu.MeshVersion = mesh.Version;
            _stats.Uploads++;
        }

        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>Room for <paramref name="count"/> skinning matrices in this camera's bone buffer; returns where.</summary>
    private int ReserveBones(int count)
    {
        if (_boneCount + count > _boneMatrices.Length)
        {
            Array.Resize(ref _boneMatrices, Math.Max(_boneCount + count, _boneMatrices.Length * 2));
        }

        var at = _boneCount;
        _boneCount += count;
        return at;
    }

    private GpuMesh SkinFor(SkinnedMeshRenderer renderer, EngineMesh mesh)
    {
        if (!_skins.TryGetValue(renderer, out var gpu))
        {
            gpu = new GpuMesh();
            _skins[renderer] = gpu;
        }

        if (!ReferenceEquals(gpu.Source, mesh) || gpu.MeshVersion != mesh.Version || gpu.BoneSlots > 0)
        {
            gpu.Upload(mesh, renderer.SkinnedVertices, renderer.SkinnedNormals, dynamic: true);
            gpu.Source = mesh;
            gpu.MeshVersion = mesh.Version;
            gpu.SkinVersion = renderer.SkinVersion;
            _stats.Uploads++;
        }
        else if (gpu.SkinVersion != renderer.SkinVersion)
        {
            gpu.UpdateSkin(renderer.SkinnedVertices, renderer.SkinnedNormals);
            gpu.SkinVersion = renderer.SkinVersion;
            _stats.SkinUpdates++;
        }

        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private void ReleaseUnused()
    {
        _lastMesh = null;
        _lastGpu = null;
        var before = _frame - UnusedFramesBeforeRelease;
        foreach (var (mesh, gpu) in _meshes)
        {
            if (mesh.IsDisposed || gpu.LastUsedFrame < before)
            {
                _releaseMeshes.Add(mesh);
            }
        }

        foreach (var mesh in _releaseMeshes)
        {
            _meshes.Remove(mesh, out var gpu);
            gpu?.Dispose();
        }

        foreach (var (renderer, gpu) in _skins)
        {
            if (renderer.IsDestroyed || gpu.LastUsedFrame < before)
            {
                _releaseSkins.Add(renderer);
            }
        }

        foreach (var renderer in _releaseSkins)
        {
            _skins.Remove(renderer, out var gpu);
            gpu?.Dispose();
        }

        _releaseMeshes.Clear();
        _releaseSkins.Clear();
    }
}
