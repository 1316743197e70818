/*
 * Checks when renderers count as visible and how they are told. A test places cameras and
 * renderers, runs Renderer.UpdateVisibility directly or through a frame, then reads IsVisible and
 * the logged messages. Messages go out on changes only, to the renderer's events and to an
 * IVisibilityHandler on its node. The cases cover movement, layers, handlers that switch renderers
 * off during the pass, and cameras that draw into a texture.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tests.Rendering;

public class VisibilityTests
{
    private readonly LoopFixture _f = new();

    [Fact]
    public void Renderers_hear_once_when_they_enter_and_leave_the_main_cameras_view()
    {
        var camera = _f.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        // Half the height is 5 and the aspect is 2, so the view reaches 10 units to either side.
        camera.OrthographicSize = 5f;
        camera.SetPixelSize(200, 100);

        var mesh = new Mesh("Quad");
        mesh.SetVertices(new Vector3[] { new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f) });
        var renderer = _f.Add<MeshRenderer>("Food");
        renderer.Mesh = mesh;
        var handler = renderer.Node.AddComponent<VisibilityLog>();
        // Handler and events write to one list, so their order relative to each other is checked
        // too.
        handler.Events = _f.Events;
        renderer.BecameVisible += _ => _f.Events.Add("event visible");
        renderer.BecameInvisible += _ => _f.Events.Add("event invisible");

        Renderer.UpdateVisibility(_f.Scene);
        // The repeated call must log nothing, since the renderer's state has not changed.
        Renderer.UpdateVisibility(_f.Scene);
        // At x = 30 the quad is well past the edge at 10.
        renderer.Transform.Position = new Vector3(30f, 0f, 0f);
        Renderer.UpdateVisibility(_f.Scene);
        Renderer.UpdateVisibility(_f.Scene);
        renderer.Transform.Position = Vector3.Zero;
        Renderer.UpdateVisibility(_f.Scene);
        // No pass follows, so the last two messages must come from switching the renderer off
        // itself.
        renderer.Enabled = false;

        Assert.Equal(
            ["event visible", "visible", "event invisible", "invisible", "event visible", "visible", "event invisible", "invisible"],
            _f.Events);
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void A_headless_loop_still_updates_visibility_every_frame()
    {
        var camera = _f.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var mesh = new Mesh("Point");
        // A single vertex gives bounds of no size, which still count as visible when they lie in
        // the view.
        mesh.SetVertices(new Vector3[] { Vector3.Zero });
        var renderer = _f.Add<MeshRenderer>("Seen");
        renderer.Mesh = mesh;

        _f.Frame();
        Assert.True(renderer.IsVisible);

        // Behind the camera, which stands at z = -10 and looks along +Z.
        renderer.Transform.Position = new Vector3(0f, 0f, -20f);
        _f.Frame();
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void A_layer_the_camera_does_not_draw_is_never_visible()
    {
        var camera = _f.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        // Every bit set but bit 5. The point is in front of the camera, so the layer alone decides
        // the result.
        camera.CullingMask = ~(1 << 5);
        var mesh = new Mesh("Point");
        mesh.SetVertices(new Vector3[] { Vector3.Zero });
        var renderer = _f.Add<MeshRenderer>("Hidden");
        renderer.Mesh = mesh;
        renderer.Node.Layer = 5;

        Renderer.UpdateVisibility(_f.Scene);

        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void Renderers_switched_off_by_a_handler_during_the_pass_make_it_skip_no_other()
    {
        var camera = _f.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var mesh = new Mesh("Point");
        mesh.SetVertices(new Vector3[] { Vector3.Zero });
        var renderers = new MeshRenderer[6];
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i] = _f.Add<MeshRenderer>("Seen " + i);
            renderers[i].Mesh = mesh;
        }

        // Switches off the renderer being told, one created before it and one created after it.
        // All three leave Renderer.Live while the pass is running; if the pass lost its place
        // through that, one of the others would stay unseen.
        renderers[3].BecameVisible += _ =>
        {
            renderers[1].Enabled = false;
            renderers[3].Enabled = false;
            renderers[5].Enabled = false;
        };

        Renderer.UpdateVisibility(_f.Scene);

        // The three switched off end up invisible, whether or not the pass had reached them, and
        // the rest are visible.
        Assert.Equal([true, false, true, false, true, false], renderers.Select(r => r.IsVisible));
        // Live is static and may hold renderers of other scenes, so it is narrowed to this one.
        Assert.Equal(
            new HashSet<Renderer> { renderers[0], renderers[2], renderers[4] },
            Renderer.Live.Where(r => ReferenceEquals(r.Scene, _f.Scene)).ToHashSet());
    }

    // A model shown in a UI slot is seen only by a camera drawing into a texture, far from the arena's camera:
    // it is visible (and its handlers hear it), alone or in a group, while what no camera draws is not.
    [Fact]
    public void A_renderer_seen_only_by_a_render_target_camera_is_visible_and_one_seen_by_none_is_not()
    {
        var main = _f.Add<Camera>("Camera");
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        var preview = _f.Add<Camera>("Preview");
        // The texture's 400 × 100 pixels set the camera's aspect to 4. With an orthographic size
        // of 1 the view reaches 4 units sideways and 1 up.
        preview.TargetTexture = Texture2D.CreateRenderTarget(400, 100);
        preview.OrthographicSize = 1f;
        preview.Transform.Position = new Vector3(100f, 0f, -10f);
        var mesh = new Mesh("Point");
        mesh.SetVertices(new Vector3[] { Vector3.Zero });
        MeshRenderer Place(string name, float x, Node? parent = null)
        {
            var r = _f.Add<MeshRenderer>(name, parent);
            r.Mesh = mesh;
            r.Transform.Position = new Vector3(x, 0f, 0f);
            return r;
        }

        var arena = Place("Arena", 0f);
        var model = Place("Model", 100f);

        // The preview is 4:1: a point 3 units aside is in its view, one 3 units up is not.
        var wide = Place("Wide", 103f);
        // Halfway between the two cameras, out of view of both.
        var nowhere = Place("Nowhere", 50f);
        var group = _f.Add<RendererGroup>("Body");
        var grouped = new[] { 100f, 50f }.Select(x =>
        {
            var anchor = new Node("Section", group.Node);
            // The part is placed at the origin while its anchor is still there; moving the anchor
            // afterwards carries it to x.
            var r = Place("Part", 0f, anchor);
            anchor.Transform.Position = new Vector3(x, 0f, 0f);
            group.Add(r, anchor.Transform);
            // ToArray runs the selection once. Left lazy, it would build new nodes each time it
            // was enumerated.
            return r;
        }).ToArray();
        var handler = model.Node.AddComponent<VisibilityLog>();
        handler.Events = _f.Events;

        _f.Frame();

        // The preview camera is enabled too, but drawing into a texture must not make it the
        // scene's main camera.
        Assert.Same(main, Camera.MainFor(_f.Scene));
        Assert.Equal((400, 100, 4f), (preview.PixelWidth, preview.PixelHeight, preview.Aspect));
        Assert.Equal(
            [true, true, true, false, true, false],
            new Renderer[] { arena, model, wide, nowhere, grouped[0], grouped[1] }.Select(r => r.IsVisible));
        Assert.Equal(["visible"], _f.Events);

        wide.Transform.Position = new Vector3(100f, 3f, 0f);
        // With the preview off, what it alone showed becomes invisible on the next frame, grouped
        // or not, and the model's handler hears it once.
        preview.Enabled = false;
        _f.Frame();

        Assert.Equal([true, false, false, false, false], new Renderer[] { arena, model, wide, nowhere, grouped[0] }.Select(r => r.IsVisible));
        Assert.Equal(["visible", "invisible"], _f.Events);
    }

    /// <summary>
    /// Logs the calls a renderer's node gets through IVisibilityHandler. Set Events before the
    /// first pass, or the early messages end up in the list it starts with.
    /// </summary>
    private sealed class VisibilityLog : Component, IVisibilityHandler
    {
        public List<string> Events { get; set; } = [];

        public void OnBecameVisible() => Events.Add("visible");

        public void OnBecameInvisible() => Events.Add("invisible");
    }
}
