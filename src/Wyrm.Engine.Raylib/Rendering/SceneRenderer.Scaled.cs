using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.Raylib.Rendering;

public sealed partial class SceneRenderer
{
    private const float MinResolutionScale = 0.1f;

    private RenderTexture2D _target;

    /// <summary>
    /// Below full resolution, points the scene's cameras at an off-screen target of the scaled size,
    /// cleared to transparent; false (drawing straight to the window) at full resolution.
    /// </summary>
    private bool BeginScaledTarget(int width, int height)
    {
        var scale = Math.Clamp(RenderSettings.ResolutionScale, MinResolutionScale, 1f);
        if (float.IsNaN(scale) || scale >= 0.999f)
        {
            return false;
        }

        var w = Math.Max(1, (int)(width * scale));
        var h = Math.Max(1, (int)(height * scale));
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            ReleaseScaledTarget();
            _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            if (_target.Id == 0)
            {
                return false;
            }

            Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }

        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(_target);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
        return true;
    }

    /// <summary>Scales the target up over the whole window: as is when a camera cleared it, blended over what is there otherwise.</summary>
    private void EndScaledTarget(int width, int height)
    {
        Raylib_cs.Raylib.EndTextureMode();
        var opaque = AnyCameraClears();
        if (opaque)
        {
            // Blending would let the window show through wherever see-through draws lowered the alpha.
            Rlgl.DisableColorBlend();
        }

        // Render targets are stored bottom row first: a negative source height turns the picture upright.
        var source = new Rectangle(0f, 0f, _target.Texture.Width, -_target.Texture.Height);
        var dest = new Rectangle(0f, 0f, width, height);
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }
    }

    private void ReleaseScaledTarget()
    {
        if (_target.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }
}
