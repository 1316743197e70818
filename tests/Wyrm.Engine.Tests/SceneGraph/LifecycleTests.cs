/*
 * Checks when component hooks fire as nodes are created, switched on and off, destroyed or
 * instantiated, and how transforms follow their parents. A shared fixture owns the scene, steps it
 * frame by frame and holds the event list that recorders append to. Tests build nodes, run a frame
 * to get past the start-up hooks, clear the list, then act and compare the exact order. Since the
 * list only grows, a missing clear would carry earlier events into the next comparison. The
 * transform and path tests run no frames and read results straight from the nodes.
 */
using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tests.SceneGraph;

public class LifecycleTests
{
    private readonly LoopFixture _f = new();

    [Fact]
    public void Hooks_run_in_order_across_the_first_frames()
    {
        var a = Record("a");

        // Both hooks are in the list before any frame has run, so they fire inside AddComponent;
        // Start waits for the first frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], _f.Events);
        _f.Events.Clear();
        _f.Frame(1d / 60d);
        Assert.Equal(["a.Start", "a.Fixed", "a.Update", "a.Late"], _f.Events);
        _f.Events.Clear();
        _f.Frame(1d / 60d);
        Assert.Equal(["a.Fixed", "a.Update", "a.Late"], _f.Events);
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_wakes_nobody_twice()
    {
        var parent = Record("p");
        var child = Record("c", parent.Node);
        _f.Frame();
        _f.Events.Clear();

        parent.Node.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _f.Events);
        // The child is off in the hierarchy only because of its parent. Its own flag stays true,
        // which is what lets it come back with the parent below.
        Assert.False(child.Node.ActiveInHierarchy);
        Assert.True(child.Node.ActiveSelf);
        _f.Events.Clear();
        _f.Frame();
        Assert.Empty(_f.Events);

        parent.Node.SetActive(true);
        _f.Frame();
        // Neither Awake nor Start shows up again, since both ran before the clear above. Each
        // phase finishes for parent and child before the next phase begins.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Fixed", "c.Fixed", "p.Update", "c.Update", "p.Late", "c.Late"], _f.Events);
    }

    [Fact]
    public void A_child_switched_off_stays_off_when_its_parent_comes_back()
    {
        var parent = Record("p");
        var child = Record("c", parent.Node);
        // This clears the child's own flag, so reactivating the parent raises OnEnable for the
        // parent alone.
        child.Node.SetActive(false);
        parent.Node.SetActive(false);
        _f.Events.Clear();

        parent.Node.SetActive(true);

        Assert.Equal(["p.OnEnable"], _f.Events);
        Assert.False(child.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_during_update_silences_the_subtree_and_ends_it_at_the_end_of_the_frame()
    {
        var killer = Record("k");
        var victim = Record("v");
        var grandchild = Record("g", victim.Node);
        _f.Frame();
        _f.Events.Clear();
        // The destruction happens in the middle of the Update phase, after Fixed has already run
        // for all three nodes.
        killer.OnUpdate = _ => victim.Node.Destroy();

        _f.Frame();

        // The victim and its child get no Update or Late once destroyed, while the killer still
        // gets Late. Teardown follows at the end of the frame, child before parent, with OnDisable
        // before OnDestroy on each.
        Assert.Equal(["k.Fixed", "v.Fixed", "g.Fixed", "k.Update", "k.Late", "g.OnDisable", "g.OnDestroy", "v.OnDisable", "v.OnDestroy"], _f.Events);
        Assert.True(victim.Node.IsDestroyed);
        Assert.True(grandchild.Node.IsDestroyed);
        Assert.DoesNotContain(victim.Node, _f.Scene.Roots);
        _f.Events.Clear();
        killer.OnUpdate = null;
        _f.Frame();
        Assert.Equal(["k.Fixed", "k.Update", "k.Late"], _f.Events);
    }

    [Fact]
    public void A_component_added_during_update_wakes_at_once_and_starts_next_frame()
    {
        var host = Record("h");
        _f.Frame();
        host.OnUpdate = h =>
        {
            // The callback removes itself first, so the second frame does not add another node.
            h.OnUpdate = null;
            new Node("n", null, _f.Scene).AddComponent(new Recorder { Events = _f.Events });
        };
        _f.Events.Clear();

        _f.Frame();
        // The new component wakes between its host's Update and Late but gets no Update or Late of
        // its own in this frame.
        Assert.Equal(["h.Fixed", "h.Update", "n.Awake", "n.OnEnable", "h.Late"], _f.Events);
        _f.Events.Clear();
        _f.Frame();
        Assert.Equal(["n.Start", "h.Fixed", "n.Fixed", "h.Update", "n.Update", "h.Late", "n.Late"], _f.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var from = new Node("from", null, _f.Scene);
        from.Transform.LocalPosition = new Vector3(10, 0, 0);
        var to = new Node("to", null, _f.Scene);
        to.Transform.LocalPosition = new Vector3(0, 0, 5);
        to.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        to.Transform.LocalScale = new Vector3(2);
        var node = new Node("n", from, _f.Scene);
        node.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The parent only shifts by (10,0,0), so the world position is (11,2,3). Keeping it under
        // the new parent needs local (1,1,5.5): scaled to (2,2,11), turned to (11,2,-2), moved to
        // (11,2,3). Keeping the local (1,2,3) instead gives world (6,4,3).
        var world = node.Transform.Position;

        node.SetParent(to, worldPositionStays);

        if (worldPositionStays)
        {
            AssertClose(world, node.Transform.Position);
            AssertClose(Vector3.Transform(node.Transform.LocalPosition, to.Transform.LocalToWorldMatrix), world);
        }
        else
        {
            AssertClose(new Vector3(1, 2, 3), node.Transform.LocalPosition);
            AssertClose(to.Transform.TransformPoint(new Vector3(1, 2, 3)), node.Transform.Position);
        }

        // Moving the new parent afterwards carries the child along.
        var before = node.Transform.Position;
        // The position was read just before this move, so a world value cached in the child and
        // not refreshed would fail here.
        to.Transform.LocalPosition += new Vector3(0, 7, 0);
        AssertClose(before + new Vector3(0, 7, 0), node.Transform.Position);
    }

    /// <summary>
    /// Empty segments are skipped, names must match whole, and each segment looks only at direct
    /// children, so "hand" is not found from the root. An empty path returns the starting node.
    /// </summary>
    [Theory]
    [InlineData("arm/hand", "hand")]
    [InlineData("/arm//hand/", "hand")]
    [InlineData("arm", "arm")]
    [InlineData("arm/han", null)]
    [InlineData("hand", null)]
    [InlineData("", "root")]
    public void Find_walks_a_path_of_child_names(string path, string? expected)
    {
        var root = new Node("root", null, _f.Scene);
        var arm = new Node("arm", root, _f.Scene);
        _ = new Node("hand", arm, _f.Scene);

        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix()
    {
        var parent = new Node("p", null, _f.Scene);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var child = new Node("c", parent, _f.Scene);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);

        // Turns about different axes do not commute, so composing parent and child in the wrong
        // order would point this vector elsewhere than the matrix does.
        var byRotation = Vector3.Transform(Vector3.UnitZ, child.Transform.Rotation);
        var byMatrix = Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorldMatrix);

        AssertClose(byMatrix, byRotation);
    }

    [Fact]
    public void A_template_built_under_an_inactive_parent_wakes_only_when_the_parent_does()
    {
        var parent = new Node("parent", null, _f.Scene, activeSelf: false);
        var template = new Template("thing", root =>
        {
            root.AddComponent(new Recorder { Events = _f.Events });
            new Node("part", root, _f.Scene).AddComponent(new Recorder { Events = _f.Events });
        });

        var copy = _f.Scene.Instantiate(template, parent);
        _f.Frame();
        Assert.Empty(_f.Events);
        // The copy's own flag is on; only the inactive parent holds back its hooks.
        Assert.True(copy.ActiveSelf);

        parent.SetActive(true);
        // Waking goes node by node from the top: the root gets both hooks before its child gets
        // the first.
        Assert.Equal(["thing.Awake", "thing.OnEnable", "part.Awake", "part.OnEnable"], _f.Events);
    }

    /// <summary>
    /// On an active node, Awake and OnEnable are already in the list when this returns, so most
    /// callers clear it before acting.
    /// </summary>
    private Recorder Record(string name, Node? parent = null) =>
        new Node(name, parent, _f.Scene).AddComponent(new Recorder { Events = _f.Events });

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
