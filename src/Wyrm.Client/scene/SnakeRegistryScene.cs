using Wyrm.Client.Appearance;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The snake registry's scene data: the body templates of both body types and their pools, the
/// controller templates, and the lists of heads, sections and tails the registry and the
/// customization screens index by id.
/// </summary>
public static class SnakeRegistryScene
{
    /// <summary>Bodies made at once per pool; more are made when a crowded arena needs them.</summary>
    public const int BodyPoolSize = 16;

    public static readonly SectionTemplate OldDragonSection = new(SnakeTemplates.OldDragonSection, SnakeBodyType.SEGMENT);

    public static readonly SectionTemplate BabyDragonSection = new(SnakeTemplates.BabyDragonSection, SnakeBodyType.SOLID);

    /// <summary>The adult style's body: plated sections, one model each.</summary>
    public static readonly Template OldDragonBody = new("Old dragon body", root => root.AddComponent<PlainSnakeBody>()._section = OldDragonSection);

    /// <summary>The young style's body: its sections carry only shadows until the skinned body joins them.</summary>
    public static readonly Template BabyDragonBody = new("Baby dragon body", root => root.AddComponent<PlainSnakeBody>()._section = BabyDragonSection);

    public static readonly Template PlayerSnake = new("Player snake", root => root.AddComponent<PlayerSnakeBehaviour>());

    public static readonly Template AISnake = new("AI snake", root => root.AddComponent<AISnakeBehaviour>());

    public static readonly Template MainMenuSnake = new("Main menu snake", root => root.AddComponent<MainMenuSnakeBehaviour>());

    public static readonly TemplateId OldDragonBodyTemplateId = new("OldDragonBody", OldDragonBody, BodyPoolSize);

    public static readonly TemplateId BabyDragonBodyTemplateId = new("BabyDragonBody", BabyDragonBody, BodyPoolSize);

    /// <summary>Gives the pool manager the body kinds, each with its own holder under <paramref name="poolsRoot"/>.</summary>
    public static void RegisterPools(PoolManager manager, Node poolsRoot)
    {
        var consts = manager.ConstsTemplateId;
        consts.OldDragonBodyTemplateId = OldDragonBodyTemplateId;
        consts.BabyDragonBodyTemplateId = BabyDragonBodyTemplateId;
        List<PoolDescription> descriptions = [.. manager.PoolDescriptions];
        foreach (var kind in (TemplateId[])[OldDragonBodyTemplateId, BabyDragonBodyTemplateId])
        {
            descriptions.Add(new PoolDescription { TemplateId = kind, Parent = new Node(kind.Name + " pool", poolsRoot) });
        }

        manager.SetPoolDescriptions([.. descriptions]);
    }

    /// <summary>Fills the registry's lists and controller templates.</summary>
    public static void Configure(SnakeManager manager)
    {
        manager._snakeBodyList = [OldDragonBody, BabyDragonBody];
        manager._snakeHeadList = [.. SnakeHeads.Templates.Select(t => new SectionTemplate(t, SnakeBodyType.HEAD))];
        manager._snakeSectionList = [OldDragonSection, BabyDragonSection];
        manager._snakeTailList = [.. SnakeTemplates.Tails.Select(t => new SectionTemplate(t, SnakeBodyType.TAIL))];
        manager._playerSnakeTemplate = PlayerSnake;
        manager._aiSnake = AISnake;
        manager._mainMenuSnake = MainMenuSnake;
    }
}
