/*
 * Fills a scene for the rendering benchmarks with a camera, a light, gems, props, a skinned strip,
 * sprites, particle effects and screen texts. Build drives it all: Mesh places the rigid objects,
 * Box makes their geometry and AddSkinned makes the strip. Spin components keep the gems and one
 * bone turning, so transforms change from frame to frame. Fixed random seeds give the same layout
 * for the same counts, which lets benchmark cases be compared with each other.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Benchmarks.Rendering;

/// <summary>The render benchmark's scene, built in code: a camera over a field of gems and props.</summary>
internal static class BenchScene
{
    public static void Build(Scene scene, int gems, int props, int sprites)
    {
        var cameraNode = new Node("Camera", null, scene);
        cameraNode.Transform.Position = new Vector3(0f, 30f, -30f);
        // From 30 up and 30 back, this looks down on the origin at 45 degrees. The sprites below
        // copy the resulting rotation, so it has to be set before them.
        cameraNode.Transform.LookAt(Vector3.Zero);
        var camera = cameraNode.AddComponent<Camera>();
        camera.OrthographicSize = 16f;
        camera.FarClipPlane = 200f;
        var sun = new Node("Sun", null, scene);
        sun.Transform.Position = new Vector3(-5f, 9f, -4f);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>();

        // All gems share this mesh and material and take their colours from property blocks, which
        // leaves them equal copies that the renderer can batch. A material for each gem would
        // defeat that.
        var gem = Box("Gem", 0.3f);
        var gemMaterial = Material.Lit(Color.White, "Gem");
        var block = new MaterialPropertyBlock();
        // One generator serves gems and then props. Each gem draws five numbers, two for its place
        // and three for its colour, so another gem count also moves the props.
        var random = new Random(5);
        for (var i = 0; i < gems; i++)
        {
            // X and Z fall in -28 up to 28, and a height equal to the box's half size rests the
            // gem on the plane y = 0.
            var node = Mesh(scene, gem, gemMaterial, new Vector3((random.NextSingle() * 56f) - 28f, 0.3f, (random.NextSingle() * 56f) - 28f));
            block.SetColor(Shader.ColorId, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()));
            node.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
            node.AddComponent<Spin>();
        }

        Mesh[] propMeshes = [Box("Crate", 0.8f), Box("Block", 1.2f), Box("Slab", 0.5f)];
        Material[] propMaterials = [Material.Lit(new Color(0.8f, 0.6f, 0.4f)), Material.Lit(new Color(0.5f, 0.5f, 0.6f)), Material.Lit(new Color(0.4f, 0.7f, 0.4f))];
        for (var i = 0; i < props; i++)
        {
            // The mesh changes with each prop and the material after every three, so nine props
            // cover all nine pairs: prop 3 has mesh 0 with material 1, prop 4 mesh 1 with material
            // 1.
            Mesh(scene, propMeshes[i % 3], propMaterials[(i / 3) % 3], new Vector3((random.NextSingle() * 50f) - 25f, 0.6f, (random.NextSingle() * 50f) - 25f));
        }

        AddSkinned(scene);

        var texture = new Texture2D(32, 32, "Dot");
        texture.Fill(new Color(1f, 0.8f, 0.3f, 0.8f));
        texture.Apply();
        var sprite = Sprite.Create(texture, 32f);
        for (var i = 0; i < sprites; i++)
        {
            var node = new Node($"Sprite {i}", null, scene);
            node.Transform.Position = new Vector3((i * 2.5f) - 25f, 2f, 10f);
            // Turned like the camera, the sprites lie parallel to the view plane and are not seen
            // at a slant.
            node.Transform.Rotation = cameraNode.Transform.Rotation;
            node.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        for (var i = 0; i < 2; i++)
        {
            var node = new Node($"Particles {i}", null, scene);
            node.Transform.Position = new Vector3((i * 20f) - 10f, 0f, 0f);
            var effect = node.AddComponent(new ParticleEffect(150, seed: i));
            effect.RateOverTime = 150f;
            effect.StartSpeedMin = 1f;
            effect.StartSpeedMax = 3f;
            // Only the first effect is additive, so both settings are drawn.
            effect.Additive = i == 0;
        }

        var text = new Node("Title", null, scene).AddComponent<ScreenText>();
        text.Text = "Wyrm — Вирм";
        text.FontSize = 40;
        var line = new Node("Line", null, scene).AddComponent<ScreenText>();
        line.Text = "2,000 objects";
        line.Position = new Vector2(0f, 50f);
    }

    /// <summary>
    /// This method hides the type of the same name in expressions, which is why Box spells out the
    /// full type name to call FaceNormal.
    /// </summary>
    private static Node Mesh(Scene scene, Mesh mesh, Material material, Vector3 position)
    {
        var node = new Node(mesh.Name, null, scene);
        node.Transform.Position = position;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return node;
    }

    /// <summary>A flat-shaded cube of half size <paramref name="h"/>, 24 vertices.</summary>
    internal static Mesh Box(string name, float h)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to the normal, or the cross product would be
            // zero and the face would collapse to a line. The two Y faces therefore use X, and the
            // other four use Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Taken before the corners are added, this is the face's first index: 0, 4, 8 and so
            // on. Faces share no corners, so each keeps its own flat normal.
            var first = vertices.Count;
            vertices.AddRange([(n - u - v) * h, (n + u - v) * h, (n + u + v) * h, (n - u + v) * h]);
            normals.AddRange([n, n, n, n]);

            // Clockwise as seen from outside.
            var clockwise = Vector3.Dot(global::Wyrm.Engine.Rendering.Mesh.FaceNormal(vertices[first], vertices[first + 1], vertices[first + 2]), n) > 0f;
            triangles.AddRange(clockwise ? [first, first + 1, first + 2, first, first + 2, first + 3] : [first, first + 2, first + 1, first, first + 3, first + 2]);
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>A strip of 20 quads on two bones, bent every frame.</summary>
    private static void AddSkinned(Scene scene)
    {
        var root = new Node("Body", null, scene);
        var a = new Node("A", root, scene).Transform;
        var b = new Node("B", a.Node, scene).Transform;
        // The second bone sits at the middle of the strip, which runs from z = 0 to 10. It must be
        // placed before the bind poses are read below.
        b.LocalPosition = new Vector3(0f, 0f, 5f);
        var vertices = new List<Vector3>();
        var perVertex = new List<byte>();
        var weights = new List<BoneWeight1>();
        var triangles = new List<int>();
        for (var i = 0; i <= 20; i++)
        {
            var z = i * 0.5f;
            vertices.Add(new Vector3(-0.5f, 1f, z));
            vertices.Add(new Vector3(0.5f, 1f, z));
            for (var k = 0; k < 2; k++)
            {
                // Each vertex has two influences, so its count is 2 and two weights follow in the
                // same order. The weights add up to 1 and shift from bone 0 to bone 1 along the
                // strip: row 5 has 0.75 and 0.25.
                perVertex.Add(2);
                weights.Add(new BoneWeight1(0, 1f - (i / 20f)));
                weights.Add(new BoneWeight1(1, i / 20f));
            }

            if (i > 0)
            {
                // Joins this row to the previous one, whose first vertex is s. Row 1 gives s = 0
                // and the triangles 0, 2, 1 and 1, 2, 3.
                var s = (i - 1) * 2;
                triangles.AddRange([s, s + 2, s + 1, s + 1, s + 2, s + 3]);
            }
        }

        var mesh = new Mesh("Body");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        mesh.SetBoneWeights(perVertex.ToArray(), weights.ToArray());
        // Recorded while the bones are at rest, before any Spin update. The order must match Bones
        // below and the indices 0 and 1 in the weights.
        mesh.SetBindPoses([a.WorldToLocalMatrix, b.WorldToLocalMatrix]);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [a, b];
        renderer.SharedMaterial = Material.Lit(new Color(0.3f, 0.8f, 0.5f));
        // The strip is a single layer of triangles, so its underside needs a double-sided material
        // to be drawn.
        renderer.Material!.DoubleSided = true;
        b.Node.AddComponent<Spin>();
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Multiplying on the left turns the node about its parent's Y axis, by 2 radians for each
        /// unit of delta time, so the speed does not depend on the frame rate.
        /// </summary>
        protected internal override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime * 2f) * Transform.LocalRotation;
    }
}
