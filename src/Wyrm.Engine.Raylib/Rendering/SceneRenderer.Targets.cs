using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Raylib.Rendering;

// Cameras that draw into render targets (a model shown in a UI slot): before the window's cameras, each into
// the GPU render texture of its target, with the scene's lights, shaders and batching.
public sealed partial class SceneRenderer
{
    // OpenGL's blend factors and equation, for the separate colour and alpha blending inside a target.
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly HashSet<Camera> _warnedTargets = new(ReferenceEqualityComparer.Instance);

    // Texture ids of the targets drawn this frame.
    private readonly List<uint> _drawnTargets = [];

    // Whether the camera drawing now draws into a render target, whose colours are kept premultiplied.
    private bool _premultiplied;

    private void RenderTargetCameras(Scene scene, bool soleCamera)
    {
        _drawnTargets.Clear();
        for (var i = 0; i < _targetCameras.Count; i++)
        {
            var camera = _targetCameras[i];
            var target = camera.TargetTexture!;
            if (!target.IsRenderTarget)
            {
                // A picture with pixels of its own is uploaded from them: nothing the GPU draws would be shown.
                if (_warnedTargets.Add(camera))
                {
                    Log.Warning($"Camera \"{camera.Node.Name}\" draws into \"{target.Name}\", which is not a render target (Texture2D.CreateRenderTarget); it draws nothing");
                }

                continue;
            }

            if (!RenderTargets.TryGetForDrawing(target, _frame, out var texture, out var fresh))
            {
                continue;
            }

            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.BeginTextureMode(texture);
            if (fresh && camera.ClearFlags != CameraClearFlags.SolidColor)
            {
                // A new texture holds whatever the driver left there: a camera that draws over it sees transparency.
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            }

            try
            {
                RenderCamera(scene, camera, soleCamera, intoTarget: true);
            }
            finally
            {
                Raylib_cs.Raylib.EndTextureMode();
            }

            RenderTargets.MarkDrawn(target);
            _drawnTargets.Add(texture.Texture.Id);
            _stats.TargetCameras++;
        }

        SampleDrawnTargets();
    }

    /// <summary>
    /// Samples each target drawn this frame once, in an invisible pixel, before the window's cameras draw.
    /// The software renderer waits for every draw queued in the window when a texture it has just drawn into
    /// is first read; read here, that is only the targets' own passes, and the UI that shows them later draws
    /// without waiting for the world and everything else to be filled first (measured: 8–19 ms of the main
    /// menu's frame under load).
    /// </summary>
    private void SampleDrawnTargets()
    {
        if (_drawnTargets.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (var i = 0; i < _drawnTargets.Count; i++)
        {
            // Fully transparent over the window's corner pixel: alpha blending leaves it exactly as it was.
            Rlgl.SetTexture(_drawnTargets[i]);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_drawnTargets[i]);
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(0f, 0f);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex2f(0f, 1f);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex2f(1f, 1f);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex2f(1f, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.EnableBackfaceCulling();
        _cullingOn = true;
    }

    /// <summary>
    /// Sets raylib's blending for <paramref name="mode"/>. Into a render target the alpha channel is what the UI
    /// composes with, so colour and alpha blend apart: blended draws keep the colour premultiplied and add their
    /// coverage to the alpha, additive ones add light and leave the alpha alone (light over nothing, which
    /// the premultiplied picture then adds over the UI).
    /// </summary>
    private void ApplyBlend(BlendMode mode)
    {
        if (!_premultiplied)
        {
            Rlgl.SetBlendMode(mode);
            return;
        }

        if (mode == BlendMode.Additive)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        }
        else
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        }

        // rlgl draws what its batch holds before it changes the blending.
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
