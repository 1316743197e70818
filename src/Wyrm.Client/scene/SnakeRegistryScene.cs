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
    public static SectionTemplate OldDragonSection => SnakeStyleTemplates.OldDragonSection;

    public static SectionTemplate BabyDragonSection => SnakeStyleTemplates.BabyDragonSection;

    /// <summary>The adult style's body: scaled plated sections and a tail piece.</summary>
    public static Template OldDragonBody => SnakeStyleTemplates.OldDragonBody;

    /// <summary>The young style's body: one skinned mesh over its sections.</summary>
    public static Template BabyDragonBody => SnakeStyleTemplates.BabyDragonBody;

    public static readonly Template PlayerSnake = new("Player snake", root => root.AddComponent<PlayerSnakeBehaviour>());

    public static readonly Template AISnake = new("AI snake", root => root.AddComponent<AISnakeBehaviour>());

    public static readonly Template MainMenuSnake = new("Main menu snake", root => root.AddComponent<MainMenuSnakeBehaviour>());

    public static TemplateId OldDragonBodyTemplateId => SnakeStyleTemplates.OldDragonBodyTemplateId;

    public static TemplateId BabyDragonBodyTemplateId => SnakeStyleTemplates.BabyDragonBodyTemplateId;

    /// <summary>Gives the pool manager the body kinds of both styles with their boost and wave effects.</summary>
    public static void RegisterPools(PoolManager manager, Node poolsRoot) => SnakeStyleTemplates.RegisterPools(manager, poolsRoot);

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
