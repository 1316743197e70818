using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using V = Wyrm.Client.SceneData.SnakeSceneValues;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The templates of body sections, tails and the player's highlight for both body styles, their pool
/// kinds, and the skinned body of the young style.
/// </summary>
public static class SnakeTemplates
{
    /// <summary>One section of the adult body style: a plated segment, tinted one by one.</summary>
    public static readonly Template OldDragonSection = new("Old dragon section", root =>
    {
        var section = root.AddComponent<SnakeBodyBehaviour>();
        var model = new Node("Model", root);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = SnakeMeshes.AdultSegment;
        renderer.SharedMaterial = SnakeMaterials.Body;
        Fill(section, SnakeBodyType.SEGMENT, model, renderer, AddShadow(root, 1f));
        section._customizationSize = V.AdultSectionCustomizationSize;
        section._customizationScale = V.AdultSectionButtonScale;
    });

    /// <summary>
    /// One section of the young body style. In the arena the skinned body draws it, so its model, a piece of
    /// the tube shown on the customization screens, is off; only its shadow shows.
    /// </summary>
    public static readonly Template BabyDragonSection = new("Baby dragon section", root =>
    {
        var section = root.AddComponent<SnakeBodyBehaviour>();
        var model = new Node("Model", root, activeSelf: false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = CustomizationMeshes.YoungPiece;
        renderer.SharedMaterial = SnakeMaterials.Body;
        Fill(section, SnakeBodyType.SOLID, model, renderer, AddShadow(root, V.YoungShadowScale));
        section._customizationSize = V.YoungSectionCustomizationSize;
        section._customizationScale = V.YoungSectionButtonScale;
    });

    /// <summary>The adult body's tail piece.</summary>
    public static readonly Template OldDragonTail = new("Old dragon tail", root =>
    {
        var tail = root.AddComponent<SnakeTailBehaviour>();
        var model = new Node("Model", root);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = SnakeMeshes.AdultTail;
        renderer.SharedMaterial = SnakeMaterials.Body;
        Fill(tail, SnakeBodyType.TAIL, model, renderer, AddShadow(root, V.TailBaseRadius / V.SegmentRadius));
    });

    /// <summary>The young body's tail tip (the skinned body tapers on its own; this only points it).</summary>
    public static readonly Template BabyDragonTail = new("Baby dragon tail", root =>
    {
        var tail = root.AddComponent<SnakeTailBehaviour>();
        var model = new Node("Model", root);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = SnakeMeshes.YoungTip;
        renderer.SharedMaterial = SnakeMaterials.YoungBody;
        Fill(tail, SnakeBodyType.TAIL, model, renderer, null);
    });

    /// <summary>The glowing ring under each section of the player's snake.</summary>
    public static readonly Template SectionHighlighting = new("Section highlight", root =>
    {
        var highlight = root.AddComponent<SnakeBodyHighlighting>();
        highlight._intervalOffset = V.HighlightIntervalOffset;
        highlight._fromOriginScaleFactor = V.HighlightScaleFactor;
        highlight._frequency = V.HighlightFrequency;
        var pulse = new Node("Pulse", root);
        var renderer = pulse.AddComponent<MeshRenderer>();
        renderer.Mesh = SnakeMeshes.Highlight;
        renderer.SharedMaterial = SnakeMaterials.Highlight;
    });

    public static readonly TemplateId OldDragonSectionTemplateId = new("OldDragonSection", OldDragonSection, V.AdultSectionPoolSize);

    public static readonly TemplateId BabyDragonSectionTemplateId = new("BabyDragonSection", BabyDragonSection, V.YoungSectionPoolSize);

    public static readonly TemplateId PlayerBodySectionHighlightingTemplateId = new("PlayerBodySectionHighlighting", SectionHighlighting, V.HighlightPoolSize);

    /// <summary>Tails by body type id: 0 the adult style, 1 the young style.</summary>
    public static IReadOnlyList<Template> Tails { get; } = [OldDragonTail, BabyDragonTail];

    /// <summary>Section templates by body type id.</summary>
    public static IReadOnlyList<Template> Sections { get; } = [OldDragonSection, BabyDragonSection];

    /// <summary>Gives the pool manager the snake kinds this data defines, each with its own holder node under <paramref name="poolsRoot"/>.</summary>
    public static void RegisterPools(PoolManager manager, Node poolsRoot)
    {
        var consts = manager.ConstsTemplateId;
        consts.OldDragonSectionTemplateId = OldDragonSectionTemplateId;
        consts.BabyDragonSectionTemplateId = BabyDragonSectionTemplateId;
        consts.PlayerBodySectionHighlightingTemplateId = PlayerBodySectionHighlightingTemplateId;
        List<PoolDescription> descriptions = [.. manager.PoolDescriptions];
        foreach (var kind in (TemplateId[])[OldDragonSectionTemplateId, BabyDragonSectionTemplateId, PlayerBodySectionHighlightingTemplateId])
        {
            descriptions.Add(new PoolDescription { TemplateId = kind, Parent = new Node(kind.Name + " pool", poolsRoot) });
        }

        manager.SetPoolDescriptions([.. descriptions]);
    }

    /// <summary>
    /// Adds the young style's skinned body under <paramref name="body"/>: the renderer, a bone holder at
    /// the body's origin (so bones and sections share one space) and the first bones.
    /// </summary>
    public static SnakeComponent AddYoungBodyMesh(Node body)
    {
        var skin = new Node("Skin", body);
        var renderer = skin.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = SnakeMaterials.YoungBody;
        var bonesRoot = new Node("Bones", body);
        var bones = new Transform[V.YoungInitialBones];
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = new Node("Bone " + i, bonesRoot);
            bone.Transform.LocalScale = new Vector3(V.YoungBoneScale);
            bones[i] = bone.Transform;
        }

        renderer.RootBone = bones[0];
        var component = body.AddComponent<SnakeComponent>();
        component._skinnedMeshRenderer = renderer;
        component._transform = bonesRoot;
        component._bones = bones;
        return component;
    }

    /// <summary>A dark disc under a section that tells the target manager when the section is on screen.</summary>
    internal static SnakeBodyShadow AddShadow(Node parent, float scale)
    {
        var node = new Node("Shadow", parent);
        node.Transform.LocalPosition = new Vector3(V.ShadowOffset.X, 0f, V.ShadowOffset.Y);
        node.Transform.LocalScale = new Vector3(scale, 1f, scale);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = SnakeMeshes.Shadow;
        renderer.SharedMaterial = SnakeMaterials.Shadow;
        renderer.CastShadows = false;
        return node.AddComponent<SnakeBodyShadow>();
    }

    private static void Fill(SnakeBodyBehaviour section, SnakeBodyType type, Node model, Renderer? renderer, SnakeBodyShadow? shadow)
    {
        section._snakeBodyType = type;
        section._model = model;
        section._meshRenderer = renderer;
        section._snakeBodyShadow = shadow;
        section._customizationSize = V.TailCustomizationSize;
        section._customizationScale = 1f;
        section._customizationOffset = V.CustomizationOffset;
    }
}
