/*
 * Generates a skinned creature in code. Build hangs a straight chain of bone nodes under the given
 * node, lays rings of vertices around it, joins them with triangles and records the bind poses
 * while the chain is still straight. It then adds the renderer and a WyrmBender, which get the
 * same bone array, and AddHead fixes eyes and horns to the last bone. The vertex lists run in
 * step: each vertex adds one position, one colour, one bone count and two weights.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.App.Demo;

/// <summary>
/// A tapering tube along its node's +Z axis hung on a chain of bones, each vertex weighted between
/// the two bones nearest to it, with a <see cref="WyrmBender"/> that swings the chain over time.
/// </summary>
internal static class SkinnedWyrm
{
    private const int Sides = 10;
    /// <summary>
    /// Sets how finely the tube can bend between two bones, and also the spacing of the dark
    /// stripes in Shade.
    /// </summary>
    private const int RingsPerBone = 4;

    /// <summary>
    /// Needs at least two bones: with one, the segment length would divide by zero and AddWeights
    /// would name bone -1.
    /// </summary>
    public static SkinnedMeshRenderer Build(Scene scene, Node node, int boneCount, float length, Material material)
    {
        // Bones stand at both ends, so 8 bones leave 7 gaps, about 1.09 each for a length of 7.6.
        var segment = length / (boneCount - 1);
        var bones = new Transform[boneCount];
        var parent = node;
        for (var b = 0; b < boneCount; b++)
        {
            var bone = scene.CreateNode($"Bone {b}", parent);
            // Each bone is a child of the one before, so the equal steps add up and bone b rests
            // at z = b * segment.
            bone.Transform.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0f, 0f, segment);
            bones[b] = bone.Transform;
            parent = bone;
        }

        // For 8 bones this is 7 * 4 + 1 = 29 rings; the extra one closes the far end.
        var rings = ((boneCount - 1) * RingsPerBone) + 1;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var bonesPerVertex = new List<byte>();
        var weights = new List<BoneWeight1>();
        var triangles = new List<int>();

        for (var r = 0; r < rings; r++)
        {
            var t = r / (float)(rings - 1);
            var radius = Radius(t);
            for (var s = 0; s < Sides; s++)
            {
                var angle = s * MathF.Tau / Sides;
                // The height is scaled by 0.85, making the cross-section a little flatter than a
                // circle.
                var p = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 0.85f, t * length);
                vertices.Add(p);
                colors.Add(Shade(t, MathF.Sin(angle), r));
                // Dividing by the segment length turns z into a position counted in bones: ring 6
                // lies at 1.5, halfway between bones 1 and 2.
                AddWeights(p.Z / segment, boneCount, bonesPerVertex, weights);
            }
        }

        // Closed ends: one point at the tail and one at the snout.
        var tail = vertices.Count;
        vertices.Add(new Vector3(0f, 0f, -0.05f));
        colors.Add(Shade(0f, 0f, 0));
        AddWeights(0f, boneCount, bonesPerVertex, weights);
        var snout = vertices.Count;
        vertices.Add(new Vector3(0f, 0f, length + 0.25f));
        // Passing ring 1 keeps the snout free of a stripe, as ring 0 would darken it.
        colors.Add(Shade(1f, 0f, 1));
        AddWeights(boneCount - 1, boneCount, bonesPerVertex, weights);

        for (var r = 0; r + 1 < rings; r++)
        {
            for (var s = 0; s < Sides; s++)
            {
                var a = (r * Sides) + s;
                // The remainder leads from the last vertex of a ring back to its first, closing
                // the tube with shared vertices instead of a doubled seam.
                var b = (r * Sides) + ((s + 1) % Sides);
                var c = ((r + 1) * Sides) + ((s + 1) % Sides);
                var d = ((r + 1) * Sides) + s;
                AddOutward(vertices, triangles, a, b, c);
                AddOutward(vertices, triangles, a, c, d);
            }
        }

        for (var s = 0; s < Sides; s++)
        {
            // A fan from each end point to its nearest ring closes the tube; AddOutward settles
            // the winding, so the order of the indices is free here.
            AddOutward(vertices, triangles, tail, (s + 1) % Sides, s);
            var last = (rings - 1) * Sides;
            AddOutward(vertices, triangles, snout, last + s, last + ((s + 1) % Sides));
        }

        var mesh = new Mesh("Wyrm");
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        // Has to follow the vertices and triangles it works from.
        mesh.RecalculateNormals();
        mesh.SetBoneWeights(bonesPerVertex.ToArray(), weights.ToArray());

        // Bind poses: from the mesh's space (the renderer's node) into each bone's space, as built.
        var bindPoses = new Matrix4x4[boneCount];
        var nodeToWorld = node.Transform.LocalToWorldMatrix;
        for (var b = 0; b < boneCount; b++)
        {
            // Read from left to right: mesh space to world, then world to bone. The node's own
            // placement cancels out, leaving a shift of -b * segment along Z for the straight
            // chain. It must be taken before anything moves the bones, or the mesh would be
            // distorted at rest.
            bindPoses[b] = nodeToWorld * bones[b].WorldToLocalMatrix;
        }

        mesh.SetBindPoses(bindPoses);

        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.SharedMaterial = material;
        node.AddComponent<WyrmBender>().Bones = bones;
        // The last bone sits at the end of the tube, so this offset is zero apart from rounding,
        // and the head parts lie at negative z behind that bone.
        AddHead(scene, bones[^1], length - ((boneCount - 1) * segment));
        return renderer;
    }

    /// <summary>Eyes and horns: plain meshes on the last bone, so they follow the skinned head.</summary>
    private static void AddHead(Scene scene, Transform head, float along)
    {
        var eye = LowPolyShapes.Rock(0.12f, 5, new Color(0.1f, 0.08f, 0.06f), new Color(0.02f, 0.02f, 0.02f));
        var horn = LowPolyShapes.Horn(5, 0.1f, 0.8f, new Color(0.45f, 0.3f, 0.25f));
        var eyeMaterial = Material.Lit(Color.White, "Eye");
        var hornMaterial = Material.Lit(Color.White, "Horn");
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eyeNode = scene.CreateNode("Eye", head.Node);
            eyeNode.Transform.LocalPosition = new Vector3(side * 0.42f, 0.3f, along - 0.25f);
            var eyeRenderer = eyeNode.AddComponent<MeshRenderer>();
            eyeRenderer.Mesh = eye;
            eyeRenderer.SharedMaterial = eyeMaterial;

            var hornNode = scene.CreateNode("Horn", head.Node);
            hornNode.Transform.LocalPosition = new Vector3(side * 0.26f, 0.42f, along - 0.55f);
            // The Z turn acts first and leans the horn to its own side; the X turn then tips it
            // back towards the tail.
            hornNode.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.8f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.35f);
            var hornRenderer = hornNode.AddComponent<MeshRenderer>();
            hornRenderer.Mesh = horn;
            hornRenderer.SharedMaterial = hornMaterial;
        }
    }

    /// <summary>Thin tail, full body, a head a little wider than the neck.</summary>
    private static float Radius(float t)
    {
        // Grows from 0.1 at the tail to 0.54 at t = 0.92 and then stays there, because t is
        // capped. The capped sine is never negative for t from 0 to 1, which the fractional power
        // needs.
        var body = 0.1f + (0.44f * MathF.Pow(MathF.Sin(MathF.Min(t, 0.92f) / 0.92f * MathF.PI * 0.5f), 0.8f));
        // Half a sine wave between t = 0.82 and t = 1, adding up to 0.1 at t = 0.91 and nothing at
        // either end, so the head swells without a step.
        var head = t > 0.82f ? 0.1f * MathF.Sin((t - 0.82f) / 0.18f * MathF.PI) : 0f;
        return body + head;
    }

    /// <summary>Teal tail into an emerald body and a golden head, a pale belly and a dark stripe every few rings.</summary>
    private static Color Shade(float t, float up, int ring)
    {
        var back = t < 0.5f
            ? Color.Lerp(new Color(0.1f, 0.45f, 0.55f), new Color(0.15f, 0.7f, 0.35f), t / 0.5f)
            : Color.Lerp(new Color(0.15f, 0.7f, 0.35f), new Color(0.95f, 0.75f, 0.25f), (t - 0.5f) / 0.5f);
        var belly = new Color(0.95f, 0.9f, 0.7f);
        // The blend is 0 at the very bottom, 0.7 at the flanks and reaches 1 at an up of about
        // 0.43, so the back colour takes over well before the top.
        var color = Color.Lerp(belly, back, (up + 1f) * 0.5f * 1.4f);
        // Stripes fall on the rings that lie at the bones. The limit of -0.2 spares the belly but
        // still takes in the flanks, where the sine may come out a hair below zero.
        return ring % RingsPerBone == 0 && up > -0.2f ? color * 0.78f : color;
    }

    private static void AddWeights(float bonePosition, int boneCount, List<byte> perVertex, List<BoneWeight1> weights)
    {
        var f = Math.Clamp(bonePosition, 0f, boneCount - 1);
        // Stops one short of the last bone, so that b0 + 1 is a valid index. At position 7 of 8
        // bones this gives bones 6 and 7 with weights 0 and 1.
        var b0 = Math.Min((int)f, boneCount - 2);
        var w1 = Math.Clamp(f - b0, 0f, 1f);
        // The count is two even where one weight is zero, and the two weights add up to 1.
        perVertex.Add(2);
        weights.Add(new BoneWeight1(b0, 1f - w1));
        weights.Add(new BoneWeight1(b0 + 1, w1));
    }

    /// <summary>Adds a triangle of the tube facing away from its axis.</summary>
    private static void AddOutward(List<Vector3> vertices, List<int> triangles, int a, int b, int c)
    {
        var pa = vertices[a];
        var pb = vertices[b];
        var pc = vertices[c];
        var centroid = (pa + pb + pc) / 3f;
        var axis = new Vector3(0f, 0f, centroid.Z);
        var outward = centroid - axis;
        if (outward.LengthSquared() < 1e-6f)
        {
            // A centroid on the axis gives no sideways direction, so the end is told by its z:
            // below 1 counts as the tail and faces backwards.
            outward = new Vector3(0f, 0f, centroid.Z < 1f ? -1f : 1f);
        }

        // Swapping two indices reverses the winding and leaves the shared vertices alone.
        if (Vector3.Dot(Mesh.FaceNormal(pa, pb, pc), outward) < 0f)
        {
            (b, c) = (c, b);
        }

        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
