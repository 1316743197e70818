using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Engine.Rendering;
using V = Wyrm.Client.SceneData.SnakeSceneValues;

namespace Wyrm.Client.SceneData;

/// <summary>The body meshes, made once from <see cref="SnakeSceneValues"/> and shared by every snake.</summary>
public static class SnakeMeshes
{
    private static readonly Lazy<Mesh> AdultSegmentMesh = new(BuildAdultSegment);
    private static readonly Lazy<Mesh> AdultTailMesh = new(BuildAdultTail);
    private static readonly Lazy<Mesh> YoungTipMesh = new(BuildYoungTip);
    private static readonly Lazy<Mesh> ShadowMesh = new(() => Disc("Snake shadow", V.ShadowRadius));
    private static readonly Lazy<Mesh> HighlightMesh = new(BuildHighlight);
    private static readonly Lazy<MeshDataDescription> YoungPart = new(BuildYoungBodyPart);

    public static Mesh AdultSegment => AdultSegmentMesh.Value;

    public static Mesh AdultTail => AdultTailMesh.Value;

    public static Mesh YoungTip => YoungTipMesh.Value;

    /// <summary>A soft dark disc under a section, unit-scaled to the section.</summary>
    public static Mesh Shadow => ShadowMesh.Value;

    public static Mesh Highlight => HighlightMesh.Value;

    /// <summary>One part of the young style's skinned body (bone 0: the section ahead, bone 1: this section).</summary>
    public static MeshDataDescription YoungBodyPart => YoungPart.Value;

    /// <summary>The tail piece's lift: it meets the last, smallest sections of an adult body.</summary>
    public static float TailLift => V.BodyLift * V.SectionsScaleCurve.Evaluate(1f);

    private static Mesh BuildAdultSegment()
    {
        var b = SnakeShapes.Builder();
        const float r = V.SegmentRadius;
        const float h = r * V.SegmentHeightRatio;
        const float l = V.SegmentHalfLength;
        const float lift = V.BodyLift;
        b.Loft(
            [
                new(-l, r * 0.72f, h * 0.62f, lift, V.SpineRidge * 0.3f),
                new(-l * 0.45f, r, h, lift, V.SpineRidge),
                new(l * 0.45f, r, h, lift, V.SpineRidge),
                new(l, r * 0.7f, h * 0.6f, lift, V.SpineRidge * 0.3f),
            ],
            V.SegmentSides,
            V.SegmentTopShade,
            V.SegmentBellyShade,
            ridged: true);

        // Two short side fins: the plated look of the adult dragon. The spine is the loft's raised ridge.
        for (var side = -1; side <= 1; side += 2)
        {
            b.Fin(
                new Vector3(side * r * 0.85f, lift - 1f, -4f),
                new Vector3(side * (r + V.SideFinLength), lift - 2f, 6f),
                new Vector3(side * r * 0.8f, lift - 1f, 5f),
                0.8f,
                V.SpikeShade);
        }

        return b.ToMesh("Adult segment");
    }

    private static Mesh BuildAdultTail()
    {
        var b = SnakeShapes.Builder();
        const float r = V.TailBaseRadius;
        var lift = TailLift;
        b.Loft(
            [
                new(-V.TailReach, r, r * 0.72f, lift),
                new(0f, r, r * 0.75f, lift),
                new(V.TailLength * 0.5f, r * 0.6f, r * 0.45f, lift * 0.9f),
                new(V.TailLength, r * 0.14f, r * 0.12f, lift * 0.8f),
            ],
            V.SegmentSides,
            V.SegmentTopShade,
            V.SegmentBellyShade);

        // The spade at the tip, flat and seen from above.
        var y = lift * 0.8f;
        for (var side = -1; side <= 1; side += 2)
        {
            b.Fin(
                new Vector3(0f, y, V.TailLength - 2f),
                new Vector3(side * V.TailSpadeWidth, y, V.TailLength + (V.TailSpadeLength * 0.4f)),
                new Vector3(0f, y, V.TailLength + V.TailSpadeLength),
                0.7f,
                V.SpikeShade);
        }

        return b.ToMesh("Adult tail");
    }

    private static Mesh BuildYoungTip()
    {
        var b = SnakeShapes.Builder();
        b.Cone(new Vector3(0f, V.BodyLift * 0.2f, 0f), V.YoungTipRadius, new Vector3(0f, V.BodyLift * 0.2f, V.YoungTipLength), 5, V.SegmentTopShade, V.SpikeShade);
        return b.ToMesh("Young tail tip");
    }

    private static Mesh BuildHighlight()
    {
        var b = SnakeShapes.Builder();
        b.Ring(V.HighlightInnerRadius, V.HighlightOuterRadius, V.HighlightHeight, V.HighlightSides, new Color(1f, 1f, 1f, 0.15f), new Color(1f, 1f, 1f, 0.85f));
        return b.ToMesh("Snake highlight");
    }

    private static Mesh Disc(string name, float radius)
    {
        var b = SnakeShapes.Builder();
        b.Ring(0f, radius, V.ShadowHeight, 12, Color.White, new Color(1f, 1f, 1f, 0.55f));
        return b.ToMesh(name);
    }

    /// <summary>
    /// Three rings of a smooth tube, in bone space (the bones are scaled by the bone scale): ring A on
    /// bone 0 at the section ahead, ring B on bone 0 half-way back, ring C on bone 1 at this section.
    /// Ring C of one part and ring A of the next lie on the same bone, so the skin is closed.
    /// </summary>
    private static MeshDataDescription BuildYoungBodyPart()
    {
        const int sides = V.YoungBodySides;
        const float scale = V.YoungBoneScale;
        const float r = V.YoungBodyRadius / scale;
        const float h = r * V.YoungBodyHeightRatio;
        const float lift = V.BodyLift / scale;
        const float half = V.SectionSpacing * 0.5f / scale;
        (float Z, float Radius, int Bone)[] rings = [(0f, 1f, 0), (half, V.YoungMidRingBulge, 0), (0f, 1f, 1)];
        var vertices = new Vector3[rings.Length * sides];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var weights = new BoneWeight1[vertices.Length];
        for (var ring = 0; ring < rings.Length; ring++)
        {
            var (z, bulge, bone) = rings[ring];
            for (var s = 0; s < sides; s++)
            {
                var angle = (s + 0.5f) * MathF.Tau / sides;
                var i = (ring * sides) + s;
                var (cos, sin) = (MathF.Cos(angle), MathF.Sin(angle));
                vertices[i] = new Vector3(cos * r * bulge, lift + (sin * h * bulge), z);
                normals[i] = Vector3.Normalize(new Vector3(cos / r, sin / h, 0f));
                uv[i] = new Vector2(s / (float)sides, ring * 0.5f);
                weights[i] = new BoneWeight1(bone, 1f);
            }
        }

        // Wind every quad so that its front faces out of the tube, judged on the first quad.
        var a = vertices[0];
        var b = vertices[1];
        var c = vertices[sides + 1];
        var outward = Vector3.Dot(Mesh.FaceNormal(a, b, c), (a + b + c) / 3f - new Vector3(0f, lift, half * 0.5f)) > 0f;
        var triangles = new List<int>();
        for (var ring = 0; ring + 1 < rings.Length; ring++)
        {
            for (var s = 0; s < sides; s++)
            {
                var n = (s + 1) % sides;
                var p0 = (ring * sides) + s;
                var p1 = (ring * sides) + n;
                var q0 = ((ring + 1) * sides) + s;
                var q1 = ((ring + 1) * sides) + n;
                if (outward)
                {
                    triangles.AddRange([p0, p1, q1, p0, q1, q0]);
                }
                else
                {
                    triangles.AddRange([p0, q1, p1, p0, q0, q1]);
                }
            }
        }

        return new MeshDataDescription
        {
            Name = "Young body part",
            Vertices = vertices,
            Normals = normals,
            UV = uv,
            Triangles = [.. triangles],
            BoneWeight = weights,
            BonesCount = [2],
            Bindposes = [Matrix4x4.Identity, Matrix4x4.Identity],
        };
    }
}
