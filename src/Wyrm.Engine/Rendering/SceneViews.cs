using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// The enabled cameras of one scene for a visibility pass, the window's and the render targets' alike, each
/// with its view volume worked out once. A renderer is visible when any of them draws it. Copied out of the
/// live list at the start of the pass, so that a handler switching a camera on or off changes nothing until
/// the next pass. Main thread; its arrays are kept and grow only when a scene has more cameras than before.
/// </summary>
internal sealed class SceneViews
{
    private Camera[] _cameras = new Camera[4];
    private Frustum[] _frustums = new Frustum[4];
    private RendererGroup.Placement[] _placements = new RendererGroup.Placement[4];

    public int Count { get; private set; }

    /// <summary>Takes the live cameras of <paramref name="scene"/>.</summary>
    public void Gather(Scene scene)
    {
        Clear();
        var live = Camera.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var camera = live[i];
            if (!ReferenceEquals(camera.Scene, scene))
            {
                continue;
            }

            if (Count == _cameras.Length)
            {
                Array.Resize(ref _cameras, Count * 2);
                Array.Resize(ref _frustums, Count * 2);
                Array.Resize(ref _placements, Count * 2);
            }

            _cameras[Count] = camera;
            _frustums[Count] = new Frustum(camera.WorldToClipMatrix);
            Count++;
        }
    }

    /// <summary>Drops the cameras, so that a destroyed one can be collected.</summary>
    public void Clear()
    {
        Array.Clear(_cameras, 0, Count);
        Count = 0;
    }

    public Camera CameraAt(int index) => _cameras[index];

    /// <summary>Room for a renderer group's placement of its run in each camera's view, one per camera.</summary>
    public RendererGroup.Placement[] Placements => _placements;

    public ref readonly Frustum FrustumAt(int index) => ref _frustums[index];

    /// <summary>Whether any camera draws <paramref name="renderer"/>: its layer in the camera's mask and its box in view.</summary>
    public bool Sees(Renderer renderer)
    {
        var layer = renderer.Node.Layer;
        var boxKnown = false;
        Bounds box = default;
        for (var c = 0; c < Count; c++)
        {
            if (!_cameras[c].DrawsLayer(layer))
            {
                continue;
            }

            // A skinned renderer's box is worked out from its bones: once, whatever the number of cameras.
            if (!boxKnown)
            {
                box = renderer.Bounds;
                boxKnown = true;
            }

            if (_frustums[c].Intersects(box))
            {
                return true;
            }
        }

        return false;
    }
}
