using System.Numerics;
using Wyrm.Engine.Rendering;
using V = Wyrm.Client.SceneData.SnakeSceneValues;

namespace Wyrm.Client.SceneData;

/// <summary>The models only the customization screens show: the plus sign of the strip and the young style's tube piece.</summary>
public static class CustomizationMeshes
{
    public const float PlusArmLength = 13f;
    public const float PlusArmWidth = 4.5f;
    public const float PlusThickness = 3f;
    public static readonly Color PlusColor = new(0.95f, 0.97f, 1f);

    private static readonly Lazy<Mesh> PlusMesh = new(BuildPlus);
    private static readonly Lazy<Mesh> YoungPieceMesh = new(BuildYoungPiece);

    /// <summary>A chunky plus sign lying on the floor plane, seen from the play camera's angle.</summary>
    public static Mesh Plus => PlusMesh.Value;

    /// <summary>A short piece of the young style's tube, along z.</summary>
    public static Mesh YoungPiece => YoungPieceMesh.Value;

    private static Mesh BuildPlus()
    {
        var b = SnakeShapes.Builder();
        Box(b, new Vector3(PlusArmLength, PlusThickness * 0.5f, PlusArmWidth * 0.5f), PlusColor);
        Box(b, new Vector3(PlusArmWidth * 0.5f, PlusThickness * 0.5f, PlusArmLength), PlusColor);
        return b.ToMesh("Plus sign");
    }

    private static Mesh BuildYoungPiece()
    {
        var b = SnakeShapes.Builder();
        const float r = V.YoungBodyRadius;
        const float h = r * V.YoungBodyHeightRatio;
        const float l = V.YoungPieceHalfLength;
        b.Loft(
            [
                new(-l, r * 0.9f, h * 0.9f, V.BodyLift),
                new(0f, r * V.YoungMidRingBulge, h * V.YoungMidRingBulge, V.BodyLift),
                new(l, r * 0.9f, h * 0.9f, V.BodyLift),
            ],
            V.YoungBodySides,
            V.SegmentTopShade,
            V.YoungBellyShade);
        return b.ToMesh("Young tube piece");
    }

    /// <summary>A box centred on the origin with the given half sizes, each face facing out.</summary>
    private static void Box(Engine.Rendering.FlatMeshBuilder b, Vector3 half, Color color)
    {
        var lift = new Vector3(0f, half.Y, 0f);
        Span<Vector3> c =
        [
            new Vector3(-half.X, -half.Y, -half.Z) + lift, new Vector3(half.X, -half.Y, -half.Z) + lift,
            new Vector3(half.X, -half.Y, half.Z) + lift, new Vector3(-half.X, -half.Y, half.Z) + lift,
            new Vector3(-half.X, half.Y, -half.Z) + lift, new Vector3(half.X, half.Y, -half.Z) + lift,
            new Vector3(half.X, half.Y, half.Z) + lift, new Vector3(-half.X, half.Y, half.Z) + lift,
        ];
        b.AddQuad(c[4], c[5], c[6], c[7], color, Vector3.UnitY);
        b.AddQuad(c[0], c[3], c[2], c[1], color, -Vector3.UnitY);
        b.AddQuad(c[0], c[1], c[5], c[4], color, -Vector3.UnitZ);
        b.AddQuad(c[2], c[3], c[7], c[6], color, Vector3.UnitZ);
        b.AddQuad(c[1], c[2], c[6], c[5], color, Vector3.UnitX);
        b.AddQuad(c[3], c[0], c[4], c[7], color, -Vector3.UnitX);
    }
}
