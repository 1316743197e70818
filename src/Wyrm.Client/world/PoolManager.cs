using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.World;

/// <summary>
/// The scene's pools, one per kind of pooled object, looked up by <see cref="TemplateId"/>. Pools are
/// built on first use; every pop makes sure of that.
/// </summary>
public sealed class PoolManager : SceneSingleton<PoolManager>
{
    /// <summary>The well-known kinds; every entry is expected to have a description.</summary>
    public Consts ConstsTemplateId = new();

    private PoolDescription[] _poolDescriptions = [];
    private bool _initialized;

    /// <summary>Sets the pools to build (the scene data does this once, before the first pop).</summary>
    public void SetPoolDescriptions(PoolDescription[] descriptions) => _poolDescriptions = descriptions;

    public IReadOnlyList<PoolDescription> PoolDescriptions => _poolDescriptions;

    public void TryInitialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        foreach (var description in _poolDescriptions)
        {
            if (description.TemplateId is null)
            {
                continue;
            }

            description.Pool = new Pool();
            description.Pool.Initialize(description.TemplateId, description.Parent);
        }
    }

    public PoolableObject? PopPoolableObject(TemplateId? templateId, bool activate)
    {
        TryInitialize();
        if (templateId is null)
        {
            return null;
        }

        // No early exit: the last matching description wins.
        Pool? pool = null;
        foreach (var description in _poolDescriptions)
        {
            if (ReferenceEquals(description.TemplateId, templateId))
            {
                pool = description.Pool;
            }
        }

        if (pool is null)
        {
            Log.Error(string.Format("Can't find pool for {0}", templateId.Name));
            return null;
        }

        return pool.Pop(activate);
    }

    public T? PopPoolableObject<T>(TemplateId? templateId, bool activate)
        where T : class => PopPoolableObject(templateId, activate)?.GetComponent<T>();

    protected override void OnSingletonCreated()
    {
        // Pools are built lazily, by the first TryInitialize.
    }

    /// <summary>The kinds other parts of the game pop by name.</summary>
    public sealed class Consts
    {
        public TemplateId? FoodAppearanceTemplateId;
        public TemplateId? PlayerBodySectionHighlightingTemplateId;
        public TemplateId? SnakeBoostTemplateId;
        public TemplateId? OldDragonSectionTemplateId;
        public TemplateId? BabyDragonSectionTemplateId;
        public TemplateId? OldDragonBodyTemplateId;
        public TemplateId? BabyDragonBodyTemplateId;
        public TemplateId? RadialDistortionTemplateId;
    }
}
