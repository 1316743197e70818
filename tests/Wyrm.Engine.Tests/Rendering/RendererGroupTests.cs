/*
 * Checks that putting renderers into a RendererGroup changes nothing about what is visible or who
 * is told. The crowd test moves 2400 grouped renderers for 40 frames and compares each with an
 * answer worked out without the group. The other tests cover membership: moving to a second group,
 * leaving on destruction, and leaving from inside a visibility handler. Visibility is refreshed by
 * Renderer.UpdateVisibility, called directly or through the fixture's frame.
 */
using System.Numerics;
using Wyrm.Engine.Mathematics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tests.Rendering;

public class RendererGroupTests
{
    private readonly LoopFixture _f = new();

    // A crowd of bodies strewn across the view's edges, their sections (each a disc and a plate under it)
    // moving, turning and growing; some sections hidden, on a layer the camera skips or taken out from under
    // their body. Every renderer must get the answer it gets alone, and hear each change once. With a second
    // camera drawing into a texture (a close-up that sweeps across the crowd, drawing every layer), what either
    // camera draws is visible.
    [Theory]
    [InlineData(-1, false)]
    [InlineData(~(1 << 7), false)]
    [InlineData(-1, true)]
    [InlineData(~(1 << 7), true)]
    public void Grouped_renderers_get_the_answers_and_the_news_they_get_alone(int cullingMask, bool closeUp)
    {
        // The main camera drifts slowly over the crowd. Bodies start up to 400 units out on x, so
        // sections keep crossing the edges of its view.
        var camera = _f.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 400f, -250f);
        camera.Transform.LookAt(Vector3.Zero);
        camera.OrthographicSize = 150f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 2000f;
        camera.SetPixelSize(1280, 720);
        camera.CullingMask = cullingMask;
        var cameras = new List<Camera> { camera };
        if (closeUp)
        {
            var target = _f.Add<Camera>("Close-up");
            target.TargetTexture = Texture2D.CreateRenderTarget(300, 200);
            target.Orthographic = false;
            target.FieldOfView = 40f;
            target.Transform.Position = new Vector3(300f, 120f, 250f);
            target.Transform.LookAt(new Vector3(420f, 0f, 320f));
            cameras.Add(target);
        }

        var disc = new Mesh("Disc");
        // Two opposite corners are enough, because the test needs the mesh's bounds and no
        // triangles. The disc's box is 21 × 0.15 × 21.
        disc.SetVertices(new Vector3[] { new(-10.5f, 0f, -10.5f), new(10.5f, 0.15f, 10.5f) });
        var plate = new Mesh("Plate");
        plate.SetVertices(new Vector3[] { new(-4f, -1f, -6f), new(4f, 3f, 6f) });
        var random = new GameRandom(8);
        var sections = new List<Transform>();
        var renderers = new List<MeshRenderer>();
        // Net count per renderer: plus one when it becomes visible, minus one when it becomes
        // invisible. A repeated or missing message leaves it at something other than 0 or 1, or at
        // the wrong one of the two.
        var news = new Dictionary<Renderer, int>();
        for (var b = 0; b < 30; b++)
        {
            var group = _f.Add<RendererGroup>("Body " + b);
            group.Transform.LocalPosition = new Vector3(random.Range(-40f, 40f), 0f, random.Range(-40f, 40f));
            var start = new Vector3(random.Range(-400f, 400f), 0f, random.Range(-300f, 300f));
            for (var s = 0; s < 40; s++)
            {
                var section = new Node("Section", group.Node).Transform;
                // Sections stand 9 units apart along a sine wave, so a body is about 350 units
                // long and can be partly in view.
                section.LocalPosition = start + new Vector3(s * 9f, 0f, MathF.Sin(s * 0.3f) * 20f);
                // Some join shrunk to nothing, as food does before it grows in.
                section.LocalScale = s % 10 == 0 ? Vector3.Zero : new Vector3(random.Range(0.5f, 1.5f));
                sections.Add(section);
                foreach (var (mesh, offset) in new[] { (disc, new Vector3(2.5f, 0f, 2.5f)), (plate, Vector3.Zero) })
                {
                    var node = new Node("Part", section.Node);
                    node.Transform.LocalPosition = offset;
                    var r = node.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.BecameVisible += seen => news[seen] = news.GetValueOrDefault(seen) + 1;
                    r.BecameInvisible += seen => news[seen] = news.GetValueOrDefault(seen) - 1;
                    // The section is passed as the transform that carries the part. The part
                    // itself sits below it at a fixed offset and is not moved again.
                    group.Add(r, section);
                    renderers.Add(r);
                }
            }
        }

        // Layer 7 is the one the second mask leaves out, so there the main camera must skip this
        // renderer while the close-up may still show it.
        renderers[5].Node.Layer = 7;
        renderers[100].Enabled = false;
        // Section 300 belongs to body 7. It leaves the body's hierarchy but its renderers stay in
        // the group, so the group must not count on them following the body.
        var loose = sections[300];
        loose.Node.SetParent(null, worldPositionStays: true);

        for (var frame = 0; frame < 40; frame++)
        {
            // The pass runs before the checks, and the changes below it are picked up by the next
            // round's pass.
            Renderer.UpdateVisibility(_f.Scene);
            foreach (var r in renderers)
            {
                // The expected answer, found without the group: the renderer is active, and at
                // least one camera draws its layer and has a frustum that meets its bounds.
                var alone = r.IsActiveAndEnabled && cameras.Any(c => c.DrawsLayer(r.Node.Layer) && new Frustum(c.WorldToClipMatrix).Intersects(r.Bounds));
                Assert.True(alone == r.IsVisible, $"frame {frame}: {r.Node.Parent!.Name} at {r.Bounds} is {(r.IsVisible ? "visible" : "invisible")}");
                Assert.Equal(r.IsVisible ? 1 : 0, news.GetValueOrDefault(r));
            }

            foreach (var section in sections)
            {
                section.LocalPosition += new Vector3(random.Range(-6f, 6f), 0f, random.Range(-6f, 6f));
                section.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0f, 6.3f));
            }

            // A different section changes size each frame, so bounds stored from an earlier size
            // would give wrong answers.
            sections[frame * 7].LocalScale = new Vector3(random.Range(0.5f, 3f));
            if (frame == 2)
            {
                // With 40 sections to a body, i % 40 is the place within it, so this picks the
                // sections that joined at zero scale. They have been checked at frames 0 to 2
                // before they grow.
                sections.Where((_, i) => i % 40 % 10 == 0).ToList().ForEach(grown => grown.LocalScale = new Vector3(1.2f));
            }

            // Odd frames switch a renderer off and even frames set one on, a different one each
            // time. Switching off a visible one must bring its count back to 0.
            renderers[(frame * 13) + 1].Enabled = frame % 2 == 0;
            camera.Transform.Position += new Vector3(4f, 0f, 2f);
            // With the close-up, the last camera is that one and it sweeps across the crowd.
            // Without it, the last camera is the main one, which must not move twice, hence the
            // zero step.
            cameras[^1].Transform.Position += closeUp ? new Vector3(-24f, 0f, -15f) : Vector3.Zero;
        }
    }

    [Fact]
    public void A_renderer_belongs_to_one_group_and_leaves_it_when_destroyed()
    {
        var mesh = new Mesh("Point");
        mesh.SetVertices(new Vector3[] { Vector3.Zero });
        var first = _f.Add<RendererGroup>("First");
        var second = _f.Add<RendererGroup>("Second");
        var anchor = new Node("Section", first.Node);
        var renderer = new Node("Part", anchor).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;

        first.Add(renderer, anchor.Transform);
        // Adding to the second group takes the renderer out of the first, which keeps it in a
        // single group.
        second.Add(renderer, anchor.Transform);
        Assert.Equal((0, 1), (first.Count, second.Count));
        Assert.Same(second, renderer.Group);

        _f.Scene.Destroy(renderer.Node);
        // Membership is checked after a frame has run, so the destruction has been carried out by
        // then.
        _f.Frame();
        Assert.Equal(0, second.Count);
        Assert.Null(renderer.Group);
    }

    [Fact]
    public void A_group_whose_members_leave_while_it_tells_them_skips_none_of_the_others()
    {
        var camera = _f.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var mesh = new Mesh("Point");
        mesh.SetVertices(new Vector3[] { Vector3.Zero });
        var group = _f.Add<RendererGroup>("Body");
        var renderers = new MeshRenderer[40];
        for (var i = 0; i < renderers.Length; i++)
        {
            var anchor = new Node("Section " + i, group.Node);
            // The camera stands at z = -10 looking along +Z: the first 20 are in front of it at z
            // = 0, the other 20 behind it at z = -30.
            anchor.Transform.LocalPosition = new Vector3(0f, 0f, i < 20 ? 0f : -30f);
            renderers[i] = new Node("Part", anchor).AddComponent<MeshRenderer>();
            renderers[i].Mesh = mesh;
            group.Add(renderers[i], anchor.Transform);
        }

        // The last member (out of view) takes the place of one that leaves, in a run found wholly in view and
        // not told yet; the one that left is culled alone.
        renderers[10].BecameVisible += _ => group.Remove(renderers[5]);

        Renderer.UpdateVisibility(_f.Scene);

        // Renderer 5 must still be visible although it left the group during the pass; leaving
        // changes the count, not the answer.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i < 20), renderers.Select(r => r.IsVisible));
        Assert.Equal(39, group.Count);
    }
}
