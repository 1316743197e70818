using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Engine.UI.Layout;

namespace Wyrm.Client.Customization;

/// <summary>
/// One slot of the customization screen's flat dragon strip: a layout slot holding one 3D model (the head, a
/// section or a plus button) in its centre rectangle. A selected model rises and spins; a slot shrinks to
/// nothing when its section goes and grows when one comes. The model stands on a <see cref="ModelStage"/>
/// and follows the centre rectangle through a <see cref="StageAnchor"/>.
/// </summary>
public sealed class DragonViewWidget : Component, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler
{
    /// <summary>How far a selected model is raised, in canvas units.</summary>
    public const float UP_OFFSET = 50f;

    /// <summary>Seconds every animation of the widget takes.</summary>
    public const float BUTTON_PLUS_ANIMATE_TIME = 0.4f;

    /// <summary>Seconds one turn of a selected model's spin takes.</summary>
    public const float SPIN_SECONDS = 4f;

    // Set by the template.
    public LayoutElement? _layoutElement;
    public RectTransform? _centerRect;
    public StageAnchor? _anchor;

    public int _indexPosition;
    public float _prefferedWidth;
    public Action<int>? _onClick;
    public Node? _model;
    public Quaternion _rotation = Quaternion.Identity;
    public float _scaleOfAspectRatio = 1f;

    private float _spinAngle;

    /// <summary>A press on the slot, with its index: where a paint stroke across sections starts.</summary>
    public Action<int>? OnPressed { get; set; }

    /// <summary>The pointer came over the slot with the button held: the paint stroke goes on here.</summary>
    public Action<int>? OnStroke { get; set; }

    public Node? Model => _model;

    /// <summary>Whether the model is raised (or rising).</summary>
    public bool IsUp { get; private set; }

    /// <summary>
    /// Takes <paramref name="go"/> as the slot's model: under the centre rectangle's holder with the given local
    /// rotation, scale and offset; the slot as wide as <paramref name="width"/> × <paramref name="scaleOfAspectRatio"/>;
    /// the centre rectangle at <paramref name="anchoredPosition"/> and scaled by the ratio; clicks reported to
    /// <paramref name="onClick"/>.
    /// </summary>
    public void SetChildGO(Node go, float width, float scaleOfAspectRatio, Vector3 scale, Vector2 anchoredPosition, Quaternion rotation, Vector3 offset, Action<int>? onClick)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (_anchor?.Holder is { } holder)
        {
            go.SetParent(holder, worldPositionStays: false);
        }

        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        go.Transform.LocalPosition = offset;
        _model = go;
        _rotation = rotation;
        _scaleOfAspectRatio = scaleOfAspectRatio;
        _prefferedWidth = width * scaleOfAspectRatio;
        if (_layoutElement is { } layout)
        {
            layout.PreferredWidth = _prefferedWidth;
        }

        if (_centerRect is { } centre)
        {
            centre.AnchoredPosition = anchoredPosition;
            centre.Transform.LocalScale = new Vector3(scaleOfAspectRatio, scaleOfAspectRatio, 1f);
        }

        _onClick = onClick;
        _anchor?.Follow();
    }

    public void OnClick()
    {
        _onClick?.Invoke(_indexPosition);
    }

    public void SetIndexPosition(int index) => _indexPosition = index;

    public int GetIndexPosition() => _indexPosition;

    /// <summary>Raises the model to <see cref="UP_OFFSET"/> and spins it about its own vertical axis until lowered.</summary>
    public void MoveUp(bool isAnimate)
    {
        IsUp = true;
        MoveCentre(UP_OFFSET, isAnimate);
        if (_model is not { } model)
        {
            return;
        }

        Tween.Kill(model);
        _spinAngle = 0f;
        Tween.To(() => _spinAngle, SetSpin, -360f, SPIN_SECONDS)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(model);
    }

    /// <summary>Stops the model's spin, puts it back at its resting rotation and lowers it.</summary>
    public void MoveDown(bool isAnimate)
    {
        IsUp = false;
        if (_model is { } model)
        {
            Tween.Kill(model);
            _spinAngle = 0f;
            model.Transform.LocalRotation = _rotation;
        }

        MoveCentre(0f, isAnimate);
    }

    /// <summary>Shrinks the slot to nothing, its scale and its preferred size, over the animation time.</summary>
    public void ScaleHide() => ScaleSlot(0f, Vector2.Zero);

    /// <summary>Grows the slot back to full scale and its remembered width, over the animation time.</summary>
    public void ScaleShow() => ScaleSlot(1f, new Vector2(_prefferedWidth, 0f));

    /// <summary>Scale and preferred width 0 at once.</summary>
    public void ScaleToZero()
    {
        Tween.Kill(this);
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        if (_layoutElement is { } layout)
        {
            layout.PreferredWidth = 0f;
        }
    }

    public void OnPointerClick(PointerEventData data) => OnClick();

    public void OnPointerDown(PointerEventData data) => OnPressed?.Invoke(_indexPosition);

    public void OnPointerEnter(PointerEventData data)
    {
        if (data.PointerPress is not null)
        {
            OnStroke?.Invoke(_indexPosition);
        }
    }

    protected override void OnDestroy()
    {
        Tween.Kill(this);
        if (_centerRect is { } centre)
        {
            Tween.Kill(centre);
        }

        if (_model is { IsDestroyed: false } model)
        {
            Tween.Kill(model);
        }
    }

    private void SetSpin(float angle)
    {
        _spinAngle = angle;
        if (_model is { } model)
        {
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f)) * _rotation;
        }
    }

    private void MoveCentre(float height, bool isAnimate)
    {
        if (_centerRect is not { } centre)
        {
            return;
        }

        Tween.Kill(centre);
        if (!isAnimate)
        {
            centre.AnchoredPosition = centre.AnchoredPosition with { Y = height };
            return;
        }

        Tween.To(() => centre.AnchoredPosition.Y, y => centre.AnchoredPosition = centre.AnchoredPosition with { Y = y }, height, BUTTON_PLUS_ANIMATE_TIME)
            .SetTarget(centre);
    }

    private void ScaleSlot(float scale, Vector2 preferred)
    {
        Tween.Kill(this);
        Tween.To(() => Transform.LocalScale.X, s => Transform.LocalScale = new Vector3(s, s, 1f), scale, BUTTON_PLUS_ANIMATE_TIME).SetTarget(this);
        if (_layoutElement is { } layout)
        {
            var start = new Vector2(Math.Max(layout.PreferredWidth, 0f), Math.Max(layout.PreferredHeight, 0f));
            Tween.To(() => start, size =>
            {
                start = size;
                layout.PreferredWidth = size.X;
                layout.PreferredHeight = size.Y;
            }, preferred, BUTTON_PLUS_ANIMATE_TIME).SetTarget(this);
        }
    }
}
