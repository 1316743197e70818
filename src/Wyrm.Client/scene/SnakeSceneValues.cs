using System.Numerics;
using Wyrm.Client.Common;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// Every value of the snakes' look in one place: sizes, colours, curves, pool sizes and the head
/// catalogue's recipes. Lengths are world units (100 server units); sections sit 16 apart along the
/// path, and a section's forward is its local −Z (a section's +Z points toward the tail).
/// </summary>
public static class SnakeSceneValues
{
    // Pools: enough ready clones for a busy arena before the first doubling.
    public const int AdultSectionPoolSize = 400;
    public const int YoungSectionPoolSize = 400;
    public const int HighlightPoolSize = 120;

    // Both styles: the height of a body's centre above the floor, and its shadow.
    public const float BodyLift = 7f;
    public const float ShadowHeight = 0.15f;
    public static readonly Vector2 ShadowOffset = new(2.5f, 2.5f);
    public const float ShadowRadius = 10.5f;
    public const float YoungShadowScale = 0.45f;
    public static readonly Color ShadowColor = new(0.02f, 0.03f, 0.05f, 0.38f);

    // Adult body style: one chunky plated segment per section, with a dorsal spike.
    public const float SegmentRadius = 10f;
    public const float SegmentHeightRatio = 0.68f;
    public const float SegmentHalfLength = 12.5f;
    public const int SegmentSides = 8;
    public const float SpineRidge = 3.5f;
    public const float SideFinLength = 6f;
    public static readonly Color SegmentTopShade = new(1f, 1f, 1f);
    public static readonly Color SegmentBellyShade = new(0.72f, 0.68f, 0.6f);
    public static readonly Color SpikeShade = new(0.78f, 0.74f, 0.7f);

    /// <summary>Adult sections' scale along the body: t in 0..0.5 runs neck to mid-body, 0.5..1 mid-body to tail.</summary>
    public static readonly Curve SectionsScaleCurve = new((0f, 0.78f), (0.25f, 0.95f), (0.5f, 1f), (0.75f, 0.82f), (1f, 0.42f));

    // Adult tail: a tapering piece ending in a spade, tinted like the last section.
    public const float TailBaseRadius = 5f;
    public const float TailLength = 30f;

    /// <summary>How far the tail reaches forward under the last section, which is one spacing ahead of it.</summary>
    public const float TailReach = 11f;
    public const float TailSpadeWidth = 7f;
    public const float TailSpadeLength = 9f;

    // Young body style: one smooth skinned tube; its part mesh is in bone space, where bones are scaled by YoungBoneScale.
    public const float YoungBoneScale = 30f;
    public const float YoungBodyRadius = 7.5f;
    public const float YoungBodyHeightRatio = 0.8f;
    public const float YoungMidRingBulge = 1.06f;
    public const int YoungBodySides = 10;
    public const int YoungInitialBones = 8;
    public static readonly Color YoungBellyShade = new(0.8f, 0.78f, 0.7f);

    /// <summary>The young body's last bones from the tip (0) toward the body (1): scale times the bone scale.</summary>
    public static readonly Curve TailScaleCurve = new((0f, 0.12f), (0.2f, 0.32f), (0.4f, 0.52f), (0.6f, 0.7f), (0.8f, 0.86f), (1f, 1f));

    public const float YoungTipLength = 6f;
    public const float YoungTipRadius = 1.2f;

    // Spacing of sections along the path, in world units, for meshes that span from one section to the next.
    public const float SectionSpacing = 16f;

    /// <summary>
    /// How far the young style moves its head's model back along z, so that the skull (reaching 9
    /// behind its pivot) ends on section 1 and hides the body's first two parts, which stay white
    /// under it; the tube's open front ring stays well inside the skull. A shift of 35 would sit the
    /// head about two sections down the body.
    /// </summary>
    public const float YoungHeadShift = SectionSpacing - HeadBackReach;

    // Whole bodies: enough ready for a crowded view before the first doubling.
    public const int BodyPoolSize = 16;
    public const int BoostPoolSize = 2;
    public const int RadialDistortionPoolSize = 8;

    // Boost: pale sparks streaming back from the back of the head, over the body's back so they show.
    public static readonly Vector3 BoostOffset = new(0f, BodyLift + 10f, HeadBackReach);
    public const int BoostMaxParticles = 96;
    public const float BoostRate = 90f;
    public const float BoostLifetimeMin = 0.25f;
    public const float BoostLifetimeMax = 0.5f;
    public const float BoostSpeedMin = 30f;
    public const float BoostSpeedMax = 55f;
    public const float BoostSpread = 22f;
    public const float BoostSizeMin = 3f;
    public const float BoostSizeMax = 6f;
    public const float BoostEmitRadius = 4f;
    public static readonly Color BoostColor = new(0.65f, 0.95f, 1f, 0.9f);

    // Death: embers left where the body is swallowed, and a burst where the head was.
    public const int DeathTrailMaxParticles = 160;
    public const float DeathTrailRate = 140f;
    public const float DeathTrailLifetimeMin = 0.35f;
    public const float DeathTrailLifetimeMax = 0.8f;
    public const float DeathTrailSpeedMin = 6f;
    public const float DeathTrailSpeedMax = 16f;
    public const float DeathTrailSizeMin = 3f;
    public const float DeathTrailSizeMax = 7f;
    public static readonly Color DeathTrailColor = new(1f, 0.55f, 0.15f, 0.9f);
    public const int DeathHeadMaxParticles = 120;
    public const float DeathHeadDuration = 0.25f;
    public const float DeathHeadRate = 440f;
    public const float DeathHeadLifetimeMin = 0.35f;
    public const float DeathHeadLifetimeMax = 0.75f;
    public const float DeathHeadSpeedMin = 25f;
    public const float DeathHeadSpeedMax = 60f;
    public const float DeathHeadSizeMin = 3f;
    public const float DeathHeadSizeMax = 8f;
    public static readonly Color DeathHeadColor = new(1f, 0.85f, 0.35f, 1f);

    // The distortion wave: a pale dome of light that races out from the head and fades within the dissolve.
    public const int WaveParticles = 72;
    public const float WaveLifetime = 0.7f;
    public const float WaveSpeed = 90f;
    public const float WaveSize = 6f;
    public const float WaveEndSize = 14f;
    public static readonly Color WaveColor = new(0.85f, 0.92f, 1f, 0.55f);

    // The three-step sequence (an ember that glows, a ring of fire that spins up, a burst with flying
    // sparks): state lengths and the sparks' clip.
    public const float SequenceStartSeconds = 1.2f;
    public const float SequenceMidSeconds = 1f;
    public const float SequenceEndSeconds = 1.6f;
    public const float FireSparksSeconds = 1.2f;
    public const float SequenceEmberRadius = 6f;
    public const float SequenceRingRadius = 14f;
    public const float SequenceRingSpinDegrees = 540f;
    public const float FireSparksSpinDegrees = 220f;
    public static readonly Color SequenceEmberColor = new(1f, 0.45f, 0.1f);
    public static readonly Color SequenceRingColor = new(1f, 0.7f, 0.2f, 0.9f);

    /// <summary>The ember's pulse over the first step: scale by time (0..1).</summary>
    public static readonly Curve SequenceEmberPulse = new((0f, 0.2f), (0.35f, 1.1f), (0.6f, 0.9f), (0.8f, 1.15f), (1f, 1f));

    /// <summary>The ring's growth over the middle step.</summary>
    public static readonly Curve SequenceRingGrowth = new((0f, 0.1f), (0.7f, 1.05f), (1f, 1f));

    /// <summary>The sparks' spread over their clip.</summary>
    public static readonly Curve FireSparksSpread = new((0f, 0.2f), (0.3f, 1.2f), (1f, 1.6f));

    // The player's highlight: a glowing ring under each section that swells and shrinks in a wave.
    public const float HighlightInnerRadius = 9f;
    public const float HighlightOuterRadius = 13.5f;
    public const float HighlightHeight = 0.3f;
    public const int HighlightSides = 16;
    public const float HighlightIntervalOffset = 0.12f;
    public const float HighlightScaleFactor = 0.75f;
    public const float HighlightFrequency = 0.8f;

    // Customization screens: the width of a model's slot on the flat strip (canvas units before the screen's
    // own scale), and a section's scale and centre on its body-type button.
    public const float HeadCustomizationSize = 38f;
    public const float AdultSectionCustomizationSize = 30f;
    public const float YoungSectionCustomizationSize = 24f;
    public const float TailCustomizationSize = 30f;
    public const float AdultSectionButtonScale = 2.6f;
    public const float YoungSectionButtonScale = 4.5f;
    public static readonly Vector2 CustomizationOffset = Vector2.Zero;

    /// <summary>The young style's section as a model of its own (the strip and the body type button): a short piece of its tube.</summary>
    public const float YoungPieceHalfLength = 2.8f;

    // Heads: the skull's shared proportions and the eating animation.
    public const int HeadSides = 8;

    /// <summary>How far the back of the skull reaches over the neck (behind the head's pivot).</summary>
    public const float HeadBackReach = 9f;
    public const float JawOpenDegrees = 28f;
    public const float EatAnimationSeconds = 0.45f;
    public const float IdleSeconds = 1f;
    public static readonly Color EyeWhite = new(1f, 0.97f, 0.85f);
    public static readonly Color PupilColor = new(0.05f, 0.03f, 0.02f);
    public static readonly Color HeadSkinShade = new(1f, 1f, 1f);
    public static readonly Color JawShade = new(0.96f, 0.86f, 0.7f);
    public static readonly Color MouthShade = new(0.55f, 0.12f, 0.12f);

    /// <summary>The head catalogue, by head id (0-based inside the client).</summary>
    public static readonly HeadRecipe[] Heads =
    [
        new("Ember", Length: 24f, HalfWidth: 11f, HalfHeight: 7.5f, SnoutTaper: 0.55f, HeadAccent.SweptHorns,
            AccentColor: new Color(0.95f, 0.9f, 0.75f), EyeColor: new Color(1f, 0.75f, 0.1f)),
        new("Frost", Length: 26f, HalfWidth: 10f, HalfHeight: 7f, SnoutTaper: 0.45f, HeadAccent.Crown,
            AccentColor: new Color(0.7f, 0.9f, 1f), EyeColor: new Color(0.3f, 0.9f, 1f)),
        new("Viper", Length: 22f, HalfWidth: 13f, HalfHeight: 6f, SnoutTaper: 0.75f, HeadAccent.Frills,
            AccentColor: new Color(0.35f, 0.85f, 0.4f), EyeColor: new Color(0.95f, 0.95f, 0.2f)),
        new("Ram", Length: 22f, HalfWidth: 12f, HalfHeight: 8.5f, SnoutTaper: 0.65f, HeadAccent.CurledHorns,
            AccentColor: new Color(0.45f, 0.32f, 0.22f), EyeColor: new Color(1f, 0.35f, 0.2f)),
        new("Rhino", Length: 25f, HalfWidth: 11.5f, HalfHeight: 8f, SnoutTaper: 0.7f, HeadAccent.NoseHorn,
            AccentColor: new Color(0.78f, 0.74f, 0.66f), EyeColor: new Color(0.9f, 0.2f, 0.9f)),
        new("Sage", Length: 27f, HalfWidth: 10.5f, HalfHeight: 7f, SnoutTaper: 0.5f, HeadAccent.Whiskers,
            AccentColor: new Color(1f, 0.85f, 0.3f), EyeColor: new Color(0.4f, 1f, 0.5f)),
        new("Spine", Length: 23f, HalfWidth: 11f, HalfHeight: 7.5f, SnoutTaper: 0.6f, HeadAccent.Crest,
            AccentColor: new Color(0.85f, 0.25f, 0.2f), EyeColor: new Color(1f, 1f, 1f)),
    ];
}

/// <summary>The shape of one head of the catalogue.</summary>
public sealed record HeadRecipe(
    string Name,
    float Length,
    float HalfWidth,
    float HalfHeight,
    float SnoutTaper,
    HeadAccent Accent,
    Color AccentColor,
    Color EyeColor);

/// <summary>What sets a head apart when seen from above.</summary>
public enum HeadAccent
{
    SweptHorns,
    Crown,
    Frills,
    CurledHorns,
    NoseHorn,
    Whiskers,
    Crest,
}
