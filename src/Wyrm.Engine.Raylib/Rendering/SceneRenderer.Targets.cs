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

    // Whether the camera drawing now draws into a render target, whose colours are kept premultiplied.
    private bool _premultiplied;

    private void RenderTargetCameras(Scene scene, bool soleCamera)
    {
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
            _stats.TargetCameras++;
        }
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
