namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>What one frame of <see cref="SceneRenderer"/> drew; for benchmarks, tests and an overlay.</summary>
public struct RenderStats
{
    /// <summary>Cameras that drew.</summary>
    public int Cameras;

    /// <summary>Of those, the ones that drew into a render target.</summary>
    public int TargetCameras;

    /// <summary>Mesh draw calls, an instanced batch counting as one.</summary>
    public int DrawCalls;

    /// <summary>Draw calls that drew several copies at once.</summary>
    public int InstancedBatches;

    /// <summary>Renderers drawn (each copy in a batch counts).</summary>
    public int Objects;

    /// <summary>Renderers skipped because the camera did not see them.</summary>
    public int Culled;

    /// <summary>Sprite and particle quads.</summary>
    public int Quads;

    public int Texts;

    /// <summary>Whole meshes copied to the GPU (first use or changed data).</summary>
    public int Uploads;

    /// <summary>Skinned meshes whose moved vertices were copied to the GPU.</summary>
    public int SkinUpdates;

    /// <summary>Stopwatch ticks spent finding, skinning and sorting what the cameras see.</summary>
    public long CollectTicks;

    /// <summary>Stopwatch ticks spent in the draw calls (on the software renderer this includes its vertex work).</summary>
    public long DrawTicks;

    public override readonly string ToString() =>
        $"{DrawCalls} draw calls ({InstancedBatches} instanced), {Objects} objects, {Culled} culled, {Quads} quads, {Texts} texts, {Uploads} uploads, {SkinUpdates} skin updates; collect {System.Diagnostics.Stopwatch.GetElapsedTime(0, CollectTicks).TotalMilliseconds:0.00} ms, draw {System.Diagnostics.Stopwatch.GetElapsedTime(0, DrawTicks).TotalMilliseconds:0.00} ms";
}
