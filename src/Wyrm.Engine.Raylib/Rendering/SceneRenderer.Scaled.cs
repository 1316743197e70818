using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.Raylib.Rendering;

public sealed partial class SceneRenderer
{
    private readonly MultisampleTarget _multisampled = new();
    private RenderTexture2D _target;
    private bool _drawingMultisampled;

    /// <summary>
    /// Below full resolution, or with multisampling on, points the scene's cameras at an off-screen target
    /// of the scaled size (multisampled when asked and offered), cleared to transparent; false (drawing
    /// straight to the window) at full resolution without multisampling.
    /// </summary>
    private bool BeginScaledTarget(int width, int height)
    {
        var multisampling = RenderSettings.Multisampling;
        if (RenderSettings.ResolutionPercent >= 100 && !multisampling)
        {
            return false;
        }

        var (w, h) = RenderSettings.RenderSize(width, height);
        _drawingMultisampled = multisampling && _multisampled.Ensure(w, h);
        if (_drawingMultisampled)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.BeginTextureMode(_multisampled.DrawTarget);
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            return true;
        }

        if (RenderSettings.ResolutionPercent >= 100)
        {
            return false;
        }

        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            UnloadPlainTarget();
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
        var texture = _target.Texture;
        if (_drawingMultisampled)
        {
            _multisampled.Resolve();
            texture = _multisampled.Texture;
        }

        var opaque = AnyCameraClears();
        if (opaque)
        {
            // Blending would let the window show through wherever see-through draws lowered the alpha.
            Rlgl.DisableColorBlend();
        }

        // Render targets are stored bottom row first: a negative source height turns the picture upright.
        var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
        var dest = new Rectangle(0f, 0f, width, height);
        Raylib_cs.Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }
    }

    private void ReleaseScaledTarget()
    {
        _multisampled.Dispose();
        UnloadPlainTarget();
    }

    private void UnloadPlainTarget()
    {
        if (_target.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }
}
