using Wyrm.Engine.Rendering;
using EngineMesh = Wyrm.Engine.Rendering.Mesh;
using EngineShader = Wyrm.Engine.Rendering.Shader;

namespace Wyrm.Engine.Raylib.Rendering;

// The GPU copies the draws use: compiled shaders, uploaded meshes and skins, textures. Each is made on
// first use, uploaded again only when its source changed, and released after a long time unused.
public sealed partial class SceneRenderer
{
    // GPU copies not drawn for this many frames are released (a pooled object may come back soon).
    private const int UnusedFramesBeforeRelease = 600;
    private const int SweepEveryFrames = 300;

    private readonly TextureCache _textures = new();
    private readonly Dictionary<EngineShader, GpuShader?> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuShader> _shaderList = [];
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _releaseMeshes = [];
    private readonly List<SkinnedMeshRenderer> _releaseSkins = [];
    private EngineMesh? _lastMesh;
    private GpuMesh? _lastGpu;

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

        Release(_meshes, _releaseMeshes);
        foreach (var (renderer, gpu) in _skins)
        {
            if (renderer.IsDestroyed || gpu.LastUsedFrame < before)
            {
                _releaseSkins.Add(renderer);
            }
        }

        Release(_skins, _releaseSkins);
        RenderTargets.ReleaseUnused(before);
    }

    /// <summary>Disposes and forgets the copies of <paramref name="keys"/>, then empties that list.</summary>
    private static void Release<TKey>(Dictionary<TKey, GpuMesh> copies, List<TKey> keys)
        where TKey : notnull
    {
        foreach (var key in keys)
        {
            copies.Remove(key, out var gpu);
            gpu?.Dispose();
        }

        keys.Clear();
    }

    private void ReleaseGpuCopies()
    {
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
        _shaders.Clear();
        _shaderList.Clear();
        _textures.Dispose();
    }
}
