using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.World;
using Wyrm.Engine.Mathematics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Snake;

public abstract partial class SnakeBody
{
    private RendererGroup? _rendererGroup;

    /// <summary>Recounts the sections when the length changed, then places them.</summary>
    public void RebuildSectionsFromPoints(bool noAnimation)
    {
        if (_sections.Count != GetServerLength())
        {
            RecalculateSectionsCount();
        }

        UpdateSectionsCoord(noAnimation);
    }

    /// <summary>Removes sections from the tail end or adds them there until the count is the length.</summary>
    public void RecalculateSectionsCount()
    {
        var length = GetServerLength();
        while (_sections.Count > length)
        {
            var last = _sections[^1];
            _sections.RemoveAt(_sections.Count - 1);
            OnAfterRemoveEnergy(last.Node);
            ReturnSection(last);
        }

        while (_sections.Count < length)
        {
            if (AddSection(_sections.Count) is null)
            {
                // No template and no pool to make it from: the snake stays as long as it can be.
                ServerManager.Log("no section template for snake " + SnakeId, true);
                break;
            }
        }

        SetGradientToSections();
    }

    /// <summary>
    /// Places the sections along the path, head first, <c>MaxHeadMoves</c> points apart; where the
    /// path runs out the remaining sections share its first point.
    /// </summary>
    public void UpdateSectionsCoord(bool noAnimation)
    {
        var spacing = _rules.MaxHeadMoves > int.MaxValue ? int.MaxValue : (int)_rules.MaxHeadMoves;
        var index = _points.HeadIndex;
        var buffer = _points.Buffer;
        var t = SnakeBodyBehaviour.MoveFraction;
        for (var i = 0; i < _sections.Count; i++)
        {
            UpdateSectionFromPoint(i, buffer[index], noAnimation, t);
            if (index - spacing >= 0)
            {
                index -= spacing;
            }
        }

        var tail = buffer[index];
        OnAfterTailCoordUpdate(tail.X, tail.Y, tail.Angle);
    }

    /// <summary>Gives one section the point's place as its target and lets it glide there.</summary>
    public void UpdateSectionFromPoint(int sectionIndex, Point point, bool noAnimation) =>
        UpdateSectionFromPoint(sectionIndex, point, noAnimation, SnakeBodyBehaviour.MoveFraction);

    private void UpdateSectionFromPoint(int sectionIndex, Point point, bool noAnimation, float t)
    {
        var section = _sections[sectionIndex];
        section.SetPosition(point.X / 100f, point.Y / 100f, noAnimation);

        // Most sections keep their heading from frame to frame; the rotation is worked out only when it turns.
        if (noAnimation || section.GetAngle() != point.Angle)
        {
            section.SetRotation(point.Angle, noAnimation);
        }

        section.UpdateMovePos(t);
        section.UpdateExt(sectionIndex);
    }

    /// <summary>
    /// Makes a section from <paramref name="template"/>: sections of the stock styles come from
    /// their pools, anything else (the head) is a fresh clone. It is parented under the body and
    /// placed at (x, 0, y) at once.
    /// </summary>
    public SnakeBodyBehaviour? AddSectionAtPosition(
        SectionTemplate template, uint snakeId, float x, float y, int angle, float scale, Color color, int sectionIndex)
    {
        var section = template.BodyType switch
        {
            SnakeBodyType.SOLID => PopSection(PoolManager.Instance?.ConstsTemplateId.BabyDragonSectionTemplateId),
            SnakeBodyType.SEGMENT => PopSection(PoolManager.Instance?.ConstsTemplateId.OldDragonSectionTemplateId),
            _ => null,
        };

        // A missing pool costs a clone, not a section.
        section ??= template.Template.Instantiate(Node.Scene, Node, active: false).GetComponent<SnakeBodyBehaviour>();
        if (section is null)
        {
            return null;
        }

        var node = section.Node;
        node.SetParent(Node, worldPositionStays: false);
        node.SetActive(true);
        node.Transform.LocalScale = new Vector3(scale);
        section.SetPosition(x, y, true);
        section.SetRotation(angle, true);
        section.SetSnakeId(snakeId, IsPlayer, color, sectionIndex);
        return section;
    }

    public SnakeBodyBehaviour? GetHeadSection() => _sections.Count > 0 ? _sections[0] : null;

    public SnakeBodyBehaviour? GetTailSection() => _sections.Count > 0 ? _sections[^1] : null;

    /// <summary>Shows or hides the highlight of every section.</summary>
    public void SetSectionsHighlighting(bool showing)
    {
        foreach (var section in _sections)
        {
            section.SetShowingHighlighting(showing);
        }
    }

    /// <summary>The highlight colour of section <paramref name="index"/>: white for the head or without colours.</summary>
    public Color GetSectionColor(int index) =>
        index == 0 || _colorList.Count == 0 ? Color.White : _colorList[(index - 1) % _colorList.Count];

    /// <summary>
    /// Tints a section by its 1-based position: a random colour without a preset; nothing for the
    /// young style (coloured along its mesh), a gradient preset or the head.
    /// </summary>
    public void SetColorToSection(SnakeBodyBehaviour section, int position)
    {
        if (_preset is null)
        {
            var random = GameRandom.Shared;
            section.SetColor(FromHsv(random.Value, random.Value, random.Value));
            return;
        }

        if (_preset.BodyId == 1 || _preset.IsGradient || position <= 0 || _colorList.Count == 0)
        {
            return;
        }

        section.SetColor(_colorList[(position - 1) % _colorList.Count]);
    }

    /// <summary>Colours the sections along the preset's gradient, head end to tail end.</summary>
    public void SetGradientToSections()
    {
        if (_preset is null || _preset.BodyId == 1 || !_preset.IsGradient || _colorKeyList.Count == 0)
        {
            return;
        }

        var n = _sections.Count;
        for (var i = 0; i < n; i++)
        {
            _sections[i].SetColor(ColorGradient.Evaluate(_colorKeyList, ColorGradient.SectionPosition(i, n)));
        }
    }

    // Returns every section: pooled ones go back to their pools, clones (heads, tails) are destroyed.
    internal void ReleaseSections()
    {
        // The boost effect rides under the head, which is destroyed here: it goes back to its pool first.
        ReturnBoostEffect();
        for (var i = _sections.Count - 1; i >= 0; i--)
        {
            ReturnSection(_sections[i]);
        }

        _sections.Clear();
    }

    private void ReturnSection(SnakeBodyBehaviour section)
    {
        LeaveRendererGroup(section);
        section.Deactivate();

        // A pool takes its clone back under its own node; what is still ours was cloned for us.
        if (ReferenceEquals(section.Node.Parent, Node) && !section.Node.IsDestroyed)
        {
            Node.Scene.Destroy(section.Node);
        }
    }

    private SnakeBodyBehaviour? AddSection(int index)
    {
        var template = index == 0 ? _headTemplate : _section;
        if (template is null)
        {
            return null;
        }

        float x, y;
        int angle;
        var tail = GetPointsTail();
        if (_sections.Count == 0)
        {
            x = (tail?.X ?? 0) / 100f;
            y = (tail?.Y ?? 0) / 100f;
        }
        else
        {
            var last = _sections[^1].GetPosition();
            x = last.X;
            y = last.Z;
        }

        angle = tail?.Angle ?? 0;
        var section = AddSectionAtPosition(template, SnakeId, x, y, angle, _settings.BaseBodyScale, GetSectionColor(index), index);
        if (section is null)
        {
            return null;
        }

        _sections.Add(section);
        JoinRendererGroup(section, withModel: index > 0);
        SetColorToSection(section, index + 1);
        OnAfterAddSection(index);
        return section;
    }

    // A body's sections are culled together: their shadows (and the models of plain sections, which sit still
    // under them) test the body's box first, and alone only when the body crosses the view's edge. The
    // head's model is left out: its jaw moves under it.
    private void JoinRendererGroup(SnakeBodyBehaviour section, bool withModel)
    {
        var group = _rendererGroup ??= Node.GetComponent<RendererGroup>() ?? Node.AddComponent<RendererGroup>();
        if (section.Shadow?.GetComponent<Renderer>() is { } shadow)
        {
            group.Add(shadow, section.Transform);
        }

        if (withModel && section.MeshRenderer is { } model)
        {
            group.Add(model, section.Transform);
        }
    }

    private static void LeaveRendererGroup(SnakeBodyBehaviour section)
    {
        if (section.Shadow?.GetComponent<Renderer>() is { Group: { } group } shadow)
        {
            group.Remove(shadow);
        }

        if (section.MeshRenderer is { Group: { } modelGroup } model)
        {
            modelGroup.Remove(model);
        }
    }

    private static SnakeBodyBehaviour? PopSection(TemplateId? kind) =>
        kind is null ? null : PoolManager.Instance?.PopPoolableObject<SnakeBodyBehaviour>(kind, false);

    private static Color FromHsv(float hue, float saturation, float value)
    {
        var h = hue * 6f;
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = value * (1f - saturation);
        var q = value * (1f - (saturation * f));
        var t = value * (1f - (saturation * (1f - f)));
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }
}
