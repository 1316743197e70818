using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI.Drawing;
using Wyrm.Engine.UI.Layout;

namespace Wyrm.Engine.UI;

/// <summary>
/// Root of a screen-space UI tree drawn over the scene. The canvas scales its tree from a reference
/// resolution so a screen looks the same at any window size, lays out every element once per frame
/// (in its late update, and again right before drawing) and builds the draw list the back end draws.
/// Canvases draw and take pointer events by <see cref="SortingOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Live = [];
    private readonly List<RectTransform> _order = [];
    private readonly List<int> _parentIndex = [];
    private RectTransform? _root;
    private int _layoutFrame = -1;

    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public int SortingOrder { get; set; }

    public ScaleMode Scaling { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales by width, 1 by height, between them a blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Canvas units to screen pixels, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public UIDrawList DrawList { get; } = new();

    public RectTransform RootRect => _root ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Live canvases; use <see cref="GetSorted"/> for drawing order.</summary>
    public static IReadOnlyList<Canvas> All => Live;

    /// <summary>Fills <paramref name="result"/> with live canvases from the bottom one to the top one; those of scenes still loading are left out.</summary>
    public static void GetSorted(List<Canvas> result)
    {
        result.Clear();
        foreach (var canvas in Live)
        {
            if (!canvas.Scene.IsLoading)
            {
                result.Add(canvas);
            }
        }

        // Insertion sort: stable (equal orders keep creation order) and allocation-free for a handful of canvases.
        for (var i = 1; i < result.Count; i++)
        {
            var c = result[i];
            var j = i - 1;
            while (j >= 0 && result[j].SortingOrder > c.SortingOrder)
            {
                result[j + 1] = result[j];
                j--;
            }

            result[j + 1] = c;
        }
    }

    /// <summary>Lays out unless already done this frame (hit tests before the late update need current rectangles).</summary>
    public void EnsureLayout()
    {
        if (_layoutFrame != Time.FrameCount)
        {
            UpdateLayout();
        }
    }

    /// <summary>Resolves every rectangle of the tree for the current screen size.</summary>
    public void UpdateLayout()
    {
        _layoutFrame = Time.FrameCount;
        var screen = new Vector2(Math.Max(1, UIScreen.Width), Math.Max(1, UIScreen.Height));
        ScaleFactor = Scaling == ScaleMode.ScaleWithScreenSize ? ScaleFor(screen) : ConstantScaleFactor;
        RootRect.ResolveAsRoot(screen / ScaleFactor, ScaleFactor);

        _order.Clear();
        _parentIndex.Clear();
        Collect(Node, -1);
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = _order.Count - 1; i >= 0; i--)
            {
                CalculateInputs(_order[i].Node, axis);
            }

            for (var i = 0; i < _order.Count; i++)
            {
                var rt = _order[i];
                SetLayout(rt.Node, axis, fitters: true);
                if (i > 0)
                {
                    var parent = _order[_parentIndex[i]];
                    var parentRect = parent.Rect;
                    rt.ResolveAxis(axis, axis == 0 ? parentRect.X : parentRect.Y, axis == 0 ? parentRect.Width : parentRect.Height);
                }

                SetLayout(rt.Node, axis, fitters: false);
            }
        }
    }

    /// <summary>Lays out and fills <see cref="DrawList"/>; the back end calls this right before drawing.</summary>
    public void BuildDrawList()
    {
        UpdateLayout();
        DrawList.Clear();
        Draw(Node, 1f, ClipState.None);
    }

    /// <summary>Scale from the reference resolution, blending width and height matches in log space.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f)));
    }

    protected internal override void Awake() => _ = RootRect;

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void LateUpdate() => UpdateLayout();

    private static void CalculateInputs(Node node, int axis)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element && components[i].Enabled)
            {
                if (axis == 0)
                {
                    element.CalculateLayoutInputHorizontal();
                }
                else
                {
                    element.CalculateLayoutInputVertical();
                }
            }
        }
    }

    /// <summary>Fitters size their own element before it is resolved; groups place the children after.</summary>
    private static void SetLayout(Node node, int axis, bool fitters)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutController controller || !c.Enabled || (c is ContentSizeFitter) != fitters)
            {
                continue;
            }

            if (axis == 0)
            {
                controller.SetLayoutHorizontal();
            }
            else
            {
                controller.SetLayoutVertical();
            }
        }
    }

    private void Collect(Node node, int parent)
    {
        if (node.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var index = _order.Count;
        _order.Add(rt);
        _parentIndex.Add(parent);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Collect(children[i], index);
            }
        }
    }

    private void Draw(Node node, float alpha, ClipState clip)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }

        if (alpha <= 0f)
        {
            return;
        }

        var matrix = node.Transform.LocalToWorldMatrix;
        RectTransform? rt = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { Enabled: true } graphic:
                    graphic.Populate(DrawList, matrix, alpha, clip);
                    break;
                case RectTransform r:
                    rt = r;
                    break;
            }
        }

        if (rt is not null && node.GetComponent<RectMask>() is { Enabled: true })
        {
            clip = clip.Intersect(rt.WorldRect);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Draw(children[i], alpha, clip);
        }
    }
}
