using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Renderers culled together: one box around them all is tested against the scene's cameras first. A group
/// wholly in the view of a camera that draws every layer makes all its renderers visible and one wholly out of
/// every camera's view makes them all invisible, without a box of its own computed for any of them; only a
/// group across a view's edge tests its renderers one by one (against the cameras that leave it open). The
/// answers are the ones the renderers would get alone.
/// <para>
/// Each renderer hangs under an anchor, a direct child of the group's node (a snake's body section under
/// its body, a food stone under the items' node), with a fixed mesh and a fixed placement under it, but for
/// turns about the anchor's own origin (a stone's spin). The group's box is the union of spheres around the
/// anchors, as wide as the farthest corner of the renderer's box seen from its anchor when it joined, scaled
/// as the anchor is scaled now; so it follows the anchors' moves at the cost of reading their positions. A
/// renderer whose anchor is no longer a child of the group's node is tested alone.
/// </para>
/// </summary>
public sealed class RendererGroup : Component, ILiveListed
{
    private static readonly List<RendererGroup> LiveList = [];

    // Members are boxed in runs of this many, in the order they joined: a body's sections join head to tail,
    // so a run is a stretch of body, and a body across the view's edge tests only the stretches across it.
    private const int RunLength = 16;
    private Member[] _members = new Member[16];
    private int _count;
    private int _liveIndex = -1;
    private int _version;

    /// <summary>Where a run of members lies in one camera's view.</summary>
    internal enum Placement
    {
        Outside,
        Inside,

        // Wholly inside, but some members' anchors are no longer under the group: those are tested alone.
        InsideButLoose,
        Across,
    }

    /// <summary>How many renderers belong to the group.</summary>
    public int Count => _count;

    internal bool IsCulling => _liveIndex >= 0;

    int ILiveListed.LiveIndex
    {
        get => _liveIndex;
        set => _liveIndex = value;
    }

    /// <summary>
    /// Adds <paramref name="renderer"/>, which stays where it is under <paramref name="anchor"/>, a child of
    /// this group's node. A renderer belongs to one group at most: it leaves its former one.
    /// </summary>
    public void Add(Renderer renderer, Transform anchor)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(anchor);
        renderer.Group?.Remove(renderer);
        if (_count == _members.Length)
        {
            Array.Resize(ref _members, _count * 2);
        }

        _members[_count] = new Member
        {
            Renderer = renderer,
            Anchor = anchor,
            Reach = Reach(renderer, anchor),
            Live = renderer.IsInLiveList,
            Visible = renderer.IsVisible,
        };
        renderer.Group = this;
        renderer.GroupIndex = _count;
        _count++;
        _version++;
    }

    /// <summary>Takes <paramref name="renderer"/> out of the group (nothing if it is not in it); it is culled alone again.</summary>
    public void Remove(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!ReferenceEquals(renderer.Group, this))
        {
            return;
        }

        // The last member takes the leaver's place: a body returns sections from its tail end.
        var index = renderer.GroupIndex;
        var last = _count - 1;
        if (index != last)
        {
            _members[index] = _members[last];
            _members[index].Renderer.GroupIndex = index;
        }

        _members[last] = default;
        _count = last;
        _version++;
        renderer.Group = null;
        renderer.GroupIndex = -1;
    }

    /// <summary>Culls every live group of <paramref name="scene"/> against its cameras; their renderers are then skipped by the renderer-by-renderer pass.</summary>
    internal static void UpdateVisibility(Scene scene, SceneViews views)
    {
        for (var i = LiveList.Count - 1; i >= 0; i--)
        {
            if (i < LiveList.Count && ReferenceEquals(LiveList[i].Scene, scene))
            {
                LiveList[i].Cull(scene, views);
            }
        }
    }

    protected internal override void OnEnable() => LiveListing.Add(LiveList, this);

    protected internal override void OnDisable() => LiveListing.Remove(LiveList, this);

    protected internal override void OnDestroy()
    {
        while (_count > 0)
        {
            Remove(_members[_count - 1].Renderer);
        }
    }

    // The farthest point of the renderer's box from the anchor's origin, in the anchor's own units: from the
    // mesh's box and the placements between the renderer and its anchor when it has one, else from its world
    // box (an anchor that cannot be inverted, say one shrunk to nothing, then gives a reach without end).
    private static float Reach(Renderer renderer, Transform anchor)
    {
        Bounds box;
        Matrix4x4 toAnchor;
        if (renderer.TryGetLocalBounds(out var local) && TryPlacementUnder(renderer.Transform, anchor, out var placement))
        {
            box = local;
            toAnchor = placement;
        }
        else if (Matrix4x4.Invert(anchor.LocalToWorldMatrix, out var inverse))
        {
            box = renderer.Bounds;
            toAnchor = inverse;
        }
        else
        {
            return float.PositiveInfinity;
        }

        var min = box.Min;
        var max = box.Max;
        var farthest = 0f;
        for (var corner = 0; corner < 8; corner++)
        {
            var point = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            farthest = MathF.Max(farthest, Vector3.Transform(point, toAnchor).LengthSquared());
        }

        // A hair more than the corner, so that rounding never leaves a renderer's box outside the union.
        return (MathF.Sqrt(farthest) * 1.001f) + 1e-3f;
    }

    // The product of the local placements from <paramref name="transform"/> up to, not including, <paramref name="anchor"/>.
    private static bool TryPlacementUnder(Transform transform, Transform anchor, out Matrix4x4 placement)
    {
        placement = Matrix4x4.Identity;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, anchor))
            {
                return true;
            }

            placement *= t.LocalMatrix;
        }

        return false;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private void Cull(Scene scene, SceneViews views)
    {
        var version = _version;
        var cameras = views.Count;
        var placements = views.Placements;
        for (var run = (_count - 1) / RunLength; run >= 0; run--)
        {
            var first = run * RunLength;
            var end = Math.Min(first + RunLength, _count);

            // Wholly out of every camera's view: all invisible. Wholly in the view of one that draws every
            // layer: all visible. Otherwise each member asks the cameras that do not settle it at once.
            var outsideAll = true;
            var insideOne = false;
            var moved = false;
            if (cameras > 0)
            {
                var empty = !TryRunBox(first, end, out var box, out var loose);
                for (var c = 0; c < cameras; c++)
                {
                    var placement = empty ? Placement.Across : Place(views.FrustumAt(c), box, loose);
                    placements[c] = placement;
                    outsideAll &= placement == Placement.Outside;
                    insideOne |= placement == Placement.Inside && views.CameraAt(c).CullingMask == -1;
                }
            }

            for (var i = end - 1; i >= first; i--)
            {
                // A handler may take members out as they hear their news; a member moved into a run it did
                // not belong to when the run was placed is tested alone from then on.
                if (i >= _count)
                {
                    continue;
                }

                if (!moved && _version != version)
                {
                    moved = true;
                    if (cameras > 0)
                    {
                        outsideAll = insideOne = false;
                        placements.AsSpan(0, cameras).Fill(Placement.Across);
                    }
                }

                ref readonly var member = ref _members[i];
                if (!member.Live || (outsideAll && !member.Visible) || (insideOne && member.Visible))
                {
                    // Nothing changes: the renderer is not even looked at.
                    continue;
                }

                var r = member.Renderer;
                if (!ReferenceEquals(r.Scene, scene))
                {
                    continue;
                }

                var visible = !outsideAll && (insideOne || Sees(views, placements, r, ReferenceEquals(member.Anchor.Parent, Transform)));
                r.SetVisible(visible);
            }
        }
    }

    // Whether a camera draws a member of a run placed across some views' edges: a camera that holds the run
    // wholly answers by the layer alone, one that has it wholly out of view not at all.
    private static bool Sees(SceneViews views, Placement[] placements, Renderer renderer, bool anchored)
    {
        var layer = renderer.Node.Layer;
        var boxKnown = false;
        Bounds box = default;
        for (var c = 0; c < views.Count; c++)
        {
            var placement = placements[c];
            if (placement == Placement.Outside || !views.CameraAt(c).DrawsLayer(layer))
            {
                continue;
            }

            if (placement == Placement.Inside || (placement == Placement.InsideButLoose && anchored))
            {
                return true;
            }

            if (!boxKnown)
            {
                box = renderer.Bounds;
                boxKnown = true;
            }

            if (views.FrustumAt(c).Intersects(box))
            {
                return true;
            }
        }

        return false;
    }

    // The union of the anchored renderers first..end, in world space; a renderer not anchored under the group is
    // left out of it and tested alone whatever the answer (so a run with one is never found wholly outside).
    // False when no live member is anchored.
    private bool TryRunBox(int first, int end, out Bounds box, out bool loose)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        loose = false;
        var transform = Transform;
        for (var i = first; i < end; i++)
        {
            ref readonly var member = ref _members[i];
            var anchor = member.Anchor;
            if (!member.Live)
            {
                continue;
            }

            if (!ReferenceEquals(anchor.Parent, transform))
            {
                loose = true;
                continue;
            }

            var p = anchor.LocalPosition;
            var reach = new Vector3(member.Reach * MaxAbs(anchor.LocalScale));
            min = Vector3.Min(min, p - reach);
            max = Vector3.Max(max, p + reach);
        }

        if (min.X > max.X)
        {
            box = default;
            return false;
        }

        box = Bounds.FromMinMax(min, max).Transformed(transform.LocalToWorldMatrix);
        return true;
    }

    // Where a run's box lies in one camera's view.
    private static Placement Place(in Frustum frustum, in Bounds box, bool loose)
    {
        if (!frustum.Intersects(box))
        {
            return loose ? Placement.Across : Placement.Outside;
        }

        if (!frustum.Contains(box))
        {
            return Placement.Across;
        }

        return loose ? Placement.InsideButLoose : Placement.Inside;
    }

    /// <summary>Copies the renderer's liveness and visibility into its entry, where the pass reads them without visiting it.</summary>
    internal void Mirror(Renderer renderer)
    {
        ref var member = ref _members[renderer.GroupIndex];
        member.Live = renderer.IsInLiveList;
        member.Visible = renderer.IsVisible;
    }

    // What the pass reads of a member sits in the entry, so that a run with nothing to tell visits no renderer.
    private struct Member
    {
        public Renderer Renderer;
        public Transform Anchor;
        public float Reach;
        public bool Live;
        public bool Visible;
    }
}
