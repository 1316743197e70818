using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.World;
using Wyrm.Engine.Animation;
using Wyrm.Engine.Rendering;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Client.Snake;

/// <summary>
/// One snake: its path in server units, its energy, its visible sections and the bookkeeping the
/// player's prediction needs. A controller decides where the head goes; the body moves it with the
/// shared integer rules, turns energy into sections, places the sections along the path every
/// frame and plays the death dissolve. The two body styles derive from it and draw the sections
/// through the hooks below.
/// </summary>
public abstract partial class SnakeBody : PoolableObject
{
    /// <summary>Seconds of the death dissolve.</summary>
    public const float DeathDuration = 1.0f;

    /// <summary>Steps ahead the eat check looks.</summary>
    public const int EAT_ANIMATION_PREDICTION_TICKS = 2;

    /// <summary>World units within which food ahead starts the eat animation.</summary>
    public const float EAT_ANIMATION_PREDICTION_DISTANCE = 40.0f;

    public const float SIN_MOVES_DELAY = 0.5f;

    /// <summary>Most server threads a snake keeps a snapshot record for.</summary>
    public const uint MAX_THREADS = 1024;

    public static readonly int DIS_PROGRESS_SHADER = Shader.PropertyToID("_DissolveProgress");
    public static readonly int DIS_PIVOT_SHADER = Shader.PropertyToID("_DissolvePivot");

    /// <summary>The fallback arena for snakes made before any server configuration (menu, preview).</summary>
    public static readonly ServerConfig FallbackConfig = new(
        worldRadius: 250000,
        snakeBaseSpeed: 100,
        snakeSpawnSpeed: 200,
        snakeBoostSpeed: 500,
        snakeFrameRotationAngle: 5,
        serverFrameDurationNs: 16666666,
        snakePartLength: 1400,
        threads: 1,
        boostPerFrameEnergyCost: 10,
        energyToLengthConvertRatioFloat: 1,
        energyToSizeConvertRatioFloat: 10,
        energyRewardRatioFloat: 100,
        minSnakeLength: 10,
        maxHeadMoves: 16,
        maxSnakeLength: 100);

    // Set on the body's template.
    public SectionTemplate? _section;
    public ParticleEffect? _deathParticleSystem;
    public ParticleEffect? _deathHeadParticleSystem;

    // Set by the registry before initialisation.
    public SectionTemplate? _headTemplate;
    public SectionTemplate? _tailTemplate;
    public uint SnakeId;
    public bool IsPlayer;
    public float Speed;
    public float BoostSpeed;
    public float CostBoost;

    /// <summary>World deltas this snake may still miss before the registry drops it.</summary>
    public int ProcessedSpaceDirties = 60;

    public SnakeController? _snakeController;

    // Made by InitParts; the controller holds the same objects.
    public SnakePoints _points = null!;
    public List<UserMove> _moves = [];
    public Dictionary<uint, SnakeSnapshot> _snapshots = [];
    public SnakeServer _server = new();
    public SnakeSettings _settings = new();
    public SnakeRuntime _runtime = new();
    public UserInput _userInput = new();
    public ServerConfig _config = FallbackConfig;
    public int _energy;
    public List<Appearance.SnakeBodyBehaviour> _sections = [];
    public PresetData? _preset;
    public List<Color> _colorList = [];
    public List<ColorKeyData> _colorKeyList = [];
    public Animator? _headAnimator;
    public bool _isDeath;
    public bool IsBoosted;
    public bool prevIsBoosted;

    // The arena's rules in the form the shared step functions take, made from _config.
    private ArenaRules _rules = ArenaRules.Fallback;

    /// <summary>The rules of this snake's arena, with its own rotation step.</summary>
    public ArenaRules Rules =>
        _rules.SnakeFrameRotationAngle == _settings.SnakeFrameRotationAngle
            ? _rules
            : _rules with { SnakeFrameRotationAngle = _settings.SnakeFrameRotationAngle };

    /// <summary>The rule values of a configuration, field by field.</summary>
    public static ArenaRules RulesOf(ServerConfig config) => new(
        config.SnakeBaseSpeed,
        config.SnakeSpawnSpeed,
        config.SnakeBoostSpeed,
        config.SnakeFrameRotationAngle,
        config.BoostPerFrameEnergyCost,
        config.EnergyToLengthConvertRatioFloat,
        config.MinSnakeLength,
        config.MaxSnakeLength,
        config.MaxHeadMoves);

    /// <summary>
    /// (Re)initialises the body from the server's parts, tail first: the path, the sections, the
    /// exchange state and the colours. Without a configuration the fallback arena is used.
    /// </summary>
    public void InitParts(SnakePart[]? parts, uint snapshotId, ServerConfig? config, uint energy, float baseBodyScale, PresetData? preset)
    {
        _preset = preset;
        _colorList = [];
        _colorKeyList = [];
        if (preset is not null)
        {
            _colorList = preset.GetColors(preset.BodyId) ?? [];
            if (preset.GetColorKeys(preset.BodyId) is { } keys)
            {
                // A sorted copy: the preset keeps its keys in the order they were added.
                _colorKeyList = [.. keys];
                ColorGradient.SortByPosition(_colorKeyList);
            }
        }

        config ??= FallbackConfig;
        // A pooled body keeps its lists (emptied) from one snake to the next.
        ReleaseSections();
        _moves.Clear();
        if (_points is null)
        {
            _points = new SnakePoints();
        }
        else
        {
            _points.Clear();
        }

        _userInput = new UserInput();
        _isDeath = false;
        _foodAhead = false;
        IsBoosted = false;
        prevIsBoosted = false;
        _server = new SnakeServer { BaseMoveSnapshotId = snapshotId, LocalSnapshotId = snapshotId };
        _snapshots.Clear();
        _settings = new SnakeSettings
        {
            PointsBetweenSections = 10,
            SnakeFrameRotationAngle = config.SnakeFrameRotationAngle,
            BaseBodyScale = baseBodyScale,
        };
        _runtime = new SnakeRuntime();
        _config = config;
        _rules = RulesOf(config);
        _energy = (int)Math.Min(energy, int.MaxValue);

        OnBeforeInit();
        InitializePlayer(parts ?? []);
        var threads = config.Threads;
        if (threads > MAX_THREADS)
        {
            // The count comes from the network: a wild one must not make millions of records.
            ServerManager.Log("server thread count " + threads + " is beyond " + MAX_THREADS + ", keeping " + MAX_THREADS, true);
            threads = MAX_THREADS;
        }

        for (uint thread = 1; thread <= threads; thread++)
        {
            _server.Threads.Add(new Thread { Id = thread, SnapshotId = snapshotId });
        }

        SetGradientToSections();
        _headAnimator = GetHeadSection() is Appearance.SnakeHeadBehaviour { HeadAnimator: { } animator }
            ? animator
            : GetHeadSection()?.Node.GetComponentInChildren<Animator>(includeInactive: true);
        OnAfterInit();
        if (IsPlayer)
        {
            AttachBoostEffect();
        }
    }

    public void SetHead(SectionTemplate? head) => _headTemplate = head;

    public void SetTail(SectionTemplate? tail) => _tailTemplate = tail;

    public void SetSnakeController(SnakeController? controller) => _snakeController = controller;

    /// <summary>Informational speed: the boost speed while boosted.</summary>
    public float GetCurrentSpeed() => IsBoosted ? BoostSpeed : Speed;

    /// <summary>Sections for the current energy: at least the arena's minimum, uncapped.</summary>
    public int GetServerLength() => _rules.ServerLength(_energy);

    public int GetSectionsCount() => GetServerLength();

    /// <summary>Sections for <paramref name="energy"/>, also capped at the arena's maximum.</summary>
    public int GetLength(int energy) => _rules.CappedLength(energy);

    public int GetEnergy() => _energy;

    /// <summary>Sets the energy and nothing else.</summary>
    public void SetEnergy(int energy) => _energy = energy;

    /// <summary>A new energy: when it changed, the sections are rebuilt to the new length.</summary>
    public void UpdateEnergy(int energy)
    {
        if (energy > _energy && IsPlayer)
        {
            PlayEatSound();
        }

        if (energy == _energy)
        {
            return;
        }

        _energy = energy;
        RebuildSectionsFromPoints(false);
        OnAfterAddEnergy();
    }

    /// <summary>Whether the snake may boost now: asked for, enough energy, and long enough.</summary>
    public bool GetIsBoosted() => _rules.CanBoost(_userInput.IsBoosted, _energy);

    /// <summary>The per-frame update; nothing while the snake is dying.</summary>
    public void UpdateInternal()
    {
        if (_isDeath)
        {
            return;
        }

        var boosted = GetIsBoosted();
        if (boosted != prevIsBoosted)
        {
            prevIsBoosted = boosted;
            SetBoostEffect(boosted);
        }

        _runtime.TicksProcessed++;
        RebuildSectionsFromPoints(false);
        EatCheck();
        UpdateRenderer();
    }

    /// <summary>
    /// Whether food lies within a distance (world units) of a world point; the food registry
    /// answers it. Without one, no eat animation is started.
    /// </summary>
    public static Func<System.Numerics.Vector3, float, bool>? IsFoodNear { get; set; }

    // Whether the last eat check saw food ahead.
    private bool _foodAhead;

    // The player's snake opens its mouth when food lies just ahead of the head.
    private void EatCheck()
    {
        if (!IsPlayer || IsFoodNear is not { } near || GetHeadSection() is not { } head)
        {
            return;
        }

        var radians = ServerUtils.DegreesToRadians(head.GetAngle());
        var ahead = EAT_ANIMATION_PREDICTION_TICKS * GetCurrentSpeed();
        var point = head.GetPosition() + new System.Numerics.Vector3((float)Math.Cos(radians) * ahead, 0f, (float)Math.Sin(radians) * ahead);
        // Once per approach: started again every frame, the jaw would never get past its first frame.
        var foodAhead = near(point, EAT_ANIMATION_PREDICTION_DISTANCE);
        if (foodAhead && !_foodAhead)
        {
            EatAnimation();
        }

        _foodAhead = foodAhead;
    }

    /// <summary>Asks the controller to remove the snake.</summary>
    public void DestroySnake()
    {
        if (_snakeController is { } controller)
        {
            controller.Destroy();
        }
        else
        {
            ReleaseSections();
            Deactivate();
        }
    }

    public virtual void EatAnimation()
    {
    }

    public abstract void OnAfterTailCoordUpdate(int x, int y, int angle);

    public abstract void OnBeforeInit();

    public abstract void OnAfterInit();

    public abstract void OnAfterAddEnergy();

    public abstract void OnAfterRemoveEnergy(Engine.SceneGraph.Node section);

    public abstract void OnAfterAddSection(int index);

    public abstract void UpdateRenderer();

    // Seams for the effects and sounds of the body styles and the audio.
    partial void PlayEatSound();

    partial void AttachBoostEffect();

    partial void SetBoostEffect(bool boosted);

    partial void ReturnBoostEffect();

    partial void ShowDeathWave(System.Numerics.Vector3 position);
}
