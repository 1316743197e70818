using System.Collections;
using System.Numerics;
using Wyrm.Client.Net;
using Wyrm.Engine.Mathematics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Tweening;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.World;

/// <summary>
/// The food registry: one scene object per food item the server shows us, filed by id and by sector.
/// Items spin, shrink away when the server reports them eaten, and vanish with their sector when it
/// leaves the view. The server alone decides where food lies and who eats it. Main thread only: the
/// connection manager raises its events from the fixed step.
/// </summary>
public sealed class ItemsManager : Component
{
    /// <summary>Uniform scale every item grows to.</summary>
    public const float FoodSize = 250f;

    /// <summary>Seconds an eaten item takes to shrink away.</summary>
    public const float EatingDuration = 0.5f;

    private static readonly Wait EatingWait = Wait.Seconds(EatingDuration);

    private static Dictionary<uint, EatBehaviour> _eatings = [];
    private static Dictionary<ulong, List<ulong>> _foodsInSector = [];
    private static Color _radarColor = Color.White;
    private static float _radarRadius = 10f;

    private readonly Action<EatBehaviour> _onEating;
    private readonly Action<FoodInPvs> _onFoodInPvs;
    private readonly Action<SectorLeave> _onSectorLeave;
    private Template[] _eatingTemplates = [];
    private Template? _food2DTemplate;
    private Sprite[] _food2dSprites = [];
    private bool _is2DFood;
    private RendererGroup? _foodGroup;

    public ItemsManager()
    {
        _onEating = OnEating;
        _onFoodInPvs = OnFoodInPvsEvent;
        _onSectorLeave = OnSectorLeaveEvent;
    }

    /// <summary>The registry created last.</summary>
    public static ItemsManager? Instance { get; private set; }

    /// <summary>Items on the arena by food id; items being eaten have already left it.</summary>
    public static IReadOnlyDictionary<uint, EatBehaviour> Eatings => _eatings;

    /// <summary>Food ids (widened) of each visible sector.</summary>
    public static IReadOnlyDictionary<ulong, List<ulong>> FoodsInSector => _foodsInSector;

    public static Color radarColor
    {
        get => _radarColor;
        set => _radarColor = value;
    }

    public static float radarRadius
    {
        get => _radarRadius;
        set => _radarRadius = value;
    }

    /// <summary>The scene data's wiring: the 3D looks, the 2D template and sprites, and which of the two to use.</summary>
    public void SetSceneData(Template[] eatingTemplates, Template? food2DTemplate = null, Sprite[]? food2dSprites = null, bool is2DFood = false)
    {
        _eatingTemplates = eatingTemplates;
        _food2DTemplate = food2DTemplate;
        _food2dSprites = food2dSprites ?? [];
        _is2DFood = is2DFood;
    }

    /// <summary>Removes every item, also those shrinking, and starts both maps afresh (arena set-up and every reset).</summary>
    public static void Initialize()
    {
        if (Instance is { } registry && !registry.IsDestroyed)
        {
            var node = registry.Node;
            for (var i = node.ChildCount - 1; i >= 0; i--)
            {
                node.GetChild(i).Destroy();
            }
        }

        _eatings = [];
        _foodsInSector = [];
    }

    /// <summary>
    /// Whether an item shown lies within <paramref name="distance"/> world units of <paramref name="point"/> on
    /// the ground plane; the player's snake asks it to open its jaw before it eats.
    /// </summary>
    public static bool IsFoodNear(Vector3 point, float distance)
    {
        var limit = distance * distance;
        foreach (var item in _eatings.Values)
        {
            if (item.IsDestroyed)
            {
                continue;
            }

            // The place kept at set-up: asked every frame over thousands of items, the world matrix would cost more.
            var position = item.GroundPosition;
            var dx = position.X - point.X;
            var dz = position.Y - point.Z;
            if ((dx * dx) + (dz * dz) <= limit)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Shows one item. A known id returns the item already shown, unchanged; a new item (just spawned)
    /// plays the appearance effect either way.
    /// </summary>
    public static EatBehaviour? AddEating(uint sector, uint id, Vector3 position, float scoreAmount, bool isNew)
    {
        var registry = Instance;
        if (registry is null || registry.IsDestroyed)
        {
            return null;
        }

        if (isNew)
        {
            registry.ShowAppearance(position);
        }

        if (_eatings.TryGetValue(id, out var known))
        {
            return known;
        }

        var item = registry.CreateItem(sector, id, position, scoreAmount);
        if (item is null)
        {
            return null;
        }

        _eatings.Add(id, item);
        if (!_foodsInSector.TryGetValue(sector, out var ids))
        {
            ids = [];
            _foodsInSector.Add(sector, ids);
        }

        ids.Add(id);

        // The radar's food dot would go here; the radar shows no food, so nothing is drawn.
        return item;
    }

    public void OnFoodInPvsEvent(FoodInPvs foodInPvs)
    {
        if (foodInPvs.Food is not { } foods)
        {
            return;
        }

        foreach (var food in foods)
        {
            // Integer division first: food stands on whole world units, truncated toward zero.
            var position = new Vector3(food.X / 100, 0f, food.Y / 100);
            AddEating(food.Sector, food.Id, position, food.Energy / 100, food.IsNew);
        }
    }

    public void OnSectorLeaveEvent(SectorLeave sectorLeave)
    {
        if (sectorLeave.Ids is not { } sectors)
        {
            return;
        }

        foreach (var sector in sectors)
        {
            if (!_foodsInSector.Remove(sector, out var ids))
            {
                continue;
            }

            foreach (var wideId in ids)
            {
                var id = unchecked((uint)wideId);
                if (_eatings.Remove(id, out var item))
                {
                    item.Node.Destroy();
                }
            }
        }
    }

    /// <summary>Starts the eating of every listed item still on the arena; called for each accepted world delta.</summary>
    public void ProcessSpaceDirtyFood(SpaceDirty spaceDirty)
    {
        if (spaceDirty.FoodIds is not { } ids)
        {
            return;
        }

        foreach (var id in ids)
        {
            // The sequence takes the item out of the maps at once, so an id listed twice is eaten once.
            if (_eatings.TryGetValue(id, out var item))
            {
                item.Eat();
            }
        }
    }

    /// <summary>The callback every item is given: shrinks it away on the registry's own sequence.</summary>
    public void OnEating(EatBehaviour item) => StartSequence(Eating(item));

    protected override void Awake()
    {
        Instance = this;
        ServerManager.OnFoodInPvsEvent += _onFoodInPvs;
        ServerManager.OnSectorLeaveEvent += _onSectorLeave;
    }

    protected override void Update()
    {
        // Items being eaten have left the map and stop turning. Items of one look share a speed, so the
        // frame's turn is worked out once per speed rather than once per item.
        var speed = float.NaN;
        var step = Quaternion.Identity;
        foreach (var item in _eatings.Values)
        {
            if (item.Is2DFood)
            {
                continue;
            }

            if (item.RotateSpeed != speed)
            {
                speed = item.RotateSpeed;
                step = EatBehaviour.SpinStep(speed);
            }

            item.Rotate(step);
        }
    }

    protected override void OnDestroy()
    {
        ServerManager.OnFoodInPvsEvent -= _onFoodInPvs;
        ServerManager.OnSectorLeaveEvent -= _onSectorLeave;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static IEnumerator Eating(EatBehaviour item)
    {
        var id = item.Id;
        if (_eatings.TryGetValue(id, out var filed) && ReferenceEquals(filed, item))
        {
            _eatings.Remove(id);
        }

        if (_foodsInSector.TryGetValue(item.Sector, out var ids))
        {
            ids.Remove(id);
        }

        item.Transform.TweenScale(0f, EatingDuration);
        yield return EatingWait;
        yield return null;

        // A reset in between has destroyed it already; destroying again does nothing.
        if (!item.IsDestroyed)
        {
            item.Node.Destroy();
        }
    }

    private EatBehaviour? CreateItem(uint sector, uint id, Vector3 position, float scoreAmount)
    {
        var random = GameRandom.Shared;
        if (_is2DFood)
        {
            if (_food2DTemplate is null)
            {
                return null;
            }

            var item2D = Place(_food2DTemplate, position);
            Sprite? sprite = _food2dSprites.Length > 0 ? _food2dSprites[random.Range(0, _food2dSprites.Length)] : null;
            item2D?.Init2D(scoreAmount, _onEating, sector, id, sprite, FoodSize);
            return item2D;
        }

        if (_eatingTemplates.Length == 0)
        {
            return null;
        }

        var item = Place(_eatingTemplates[random.Range(0, _eatingTemplates.Length)], position);
        item?.Init3D(scoreAmount, _onEating, sector, id, FoodSize);
        if (item?.Node.GetComponentInChildren<MeshRenderer>() is { } renderer)
        {
            // Thousands of stones lie still but for their spin about their own centre: they are culled in
            // runs (they arrive sector by sector, so a run lies close together), alone only across the
            // view's edge. A destroyed stone leaves the group by itself.
            _foodGroup ??= Node.GetComponent<RendererGroup>() ?? Node.AddComponent<RendererGroup>();
            _foodGroup.Add(renderer, item.Transform);
        }

        return item;
    }

    private EatBehaviour? Place(Template template, Vector3 position)
    {
        var node = template.Instantiate(Node, active: false);
        node.Transform.Rotation = Quaternion.Identity;
        node.Transform.Position = position;
        node.SetActive(true);
        if (node.GetComponent<EatBehaviour>() is { } item)
        {
            return item;
        }

        node.Destroy();
        return null;
    }

    private void ShowAppearance(Vector3 position)
    {
        var pools = PoolManager.Instance;
        var effect = pools?.PopPoolableObject(pools.ConstsTemplateId.FoodAppearanceTemplateId, activate: true);
        if (effect is not null)
        {
            effect.Transform.Position = position;
        }
    }
}
