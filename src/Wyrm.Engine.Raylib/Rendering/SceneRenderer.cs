using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using EngineColor = Wyrm.Engine.Rendering.Color;
using EngineShader = Wyrm.Engine.Rendering.Shader;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// Draws each scene the game loop hands it. Per scene: the light's and ambient's globals are set, the
/// renderers' visibility against the scene's cameras is updated (their became-visible/invisible hooks
/// run), then the cameras with a <see cref="Camera.TargetTexture"/> draw into their render targets and
/// every other enabled camera of the scene draws into the window, each group in rising depth (clear,
/// opaque meshes sorted by shader, material and mesh with equal copies in one instanced call, then
/// transparent meshes, sprites and particles back to front by sorting order), and the scene's screen
/// texts go on top. Below full <see cref="RenderSettings.ResolutionPercent"/> the window's cameras draw
/// into a smaller off-screen target that is then scaled up over the window; the texts are drawn after
/// it, at full resolution.
/// Main thread only, inside the window's frame. Steady-state frames allocate nothing: every list and
/// buffer here is kept and reused, GPU copies are made once and refreshed only when their data changes.
/// </summary>
public sealed partial class SceneRenderer : IFrameRenderer, IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _targetCameras = [];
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
            WindowBackdrop.Cleared(RaylibConvert.ToRaylib(EmptyBackground));
            _clearedThisFrame = true;
        }

        // With one camera in the scene, what the visibility pass found visible is exactly what it draws.
        var soleCamera = _cameras.Count + _targetCameras.Count == 1;
        if (_targetCameras.Count > 0)
        {
            RenderTargetCameras(scene, soleCamera);
        }

        var scaled = _cameras.Count > 0 && BeginScaledTarget(width, height);
        for (var i = 0; i < _cameras.Count; i++)
        {
            RenderCamera(scene, _cameras[i], soleCamera, intoTarget: false);
        }

        if (scaled)
        {
            EndScaledTarget(width, height);
            WindowBackdrop.DrawnOver();
        }

        DrawScreenTexts(scene, width, height);
        if (_textOrder.Count > 0)
        {
            WindowBackdrop.DrawnOver();
        }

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

        ReleaseGpuCopies();
        ReleaseScaledTarget();
        RenderTargets.ReleaseAll();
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
        WindowBackdrop.BeginFrame(frame);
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
        _targetCameras.Clear();
        var live = Camera.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var camera = live[i];
            if (!ReferenceEquals(camera.Scene, scene))
            {
                continue;
            }

            // A target camera's pixel size is its target's; the window's stays set for when it loses the target.
            camera.SetPixelSize(width, height);
            var list = camera.TargetTexture is null ? _cameras : _targetCameras;

            // Insertion by depth: a handful of cameras, and no comparer delegate to allocate.
            var at = list.Count;
            while (at > 0 && list[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            list.Insert(at, camera);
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

    /// <summary>
    /// Draws <paramref name="camera"/>'s view into what is bound now: the window (or the scaled target), or a
    /// render target, where colours are kept premultiplied by alpha so that a background cleared to
    /// transparent shows what the UI has behind it.
    /// </summary>
    private void RenderCamera(Scene scene, Camera camera, bool soleCamera, bool intoTarget)
    {
        Rlgl.DrawRenderBatchActive();
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var background = camera.BackgroundColor;
            if (intoTarget)
            {
                background = new EngineColor(background.R * background.A, background.G * background.A, background.B * background.A, background.A);
            }
            else
            {
                _clearedThisFrame = true;
                WindowBackdrop.Cleared(RaylibConvert.ToRaylib(background));
            }

            Raylib_cs.Raylib.ClearBackground(RaylibConvert.ToRaylib(background));
        }

        var collectStart = Stopwatch.GetTimestamp();
        Collect(scene, camera, soleCamera);
        _opaque.AsSpan(0, _opaqueCount).Sort(DrawKey.FrontToBack);
        _transparent.AsSpan(0, _transparentCount).Sort(DrawKey.BackToFront);
        var drawStart = Stopwatch.GetTimestamp();
        _stats.CollectTicks += drawStart - collectStart;
        if (!intoTarget && _opaqueCount + _transparentCount > 0)
        {
            WindowBackdrop.DrawnOver();
        }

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
        _premultiplied = intoTarget;
        ApplyBlend(BlendMode.Alpha);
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
            _premultiplied = false;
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

}
