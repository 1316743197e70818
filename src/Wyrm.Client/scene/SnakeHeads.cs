/*
 * Turns each head recipe into meshes and then into a node template with its eating animation. The
 * first read of a template builds the whole catalogue: the recipes go through BuildParts, which
 * shapes skull, jaw, eyes and accent, and BuildTemplate then hangs those meshes under a "Model"
 * node and fills in the head behaviour's fields. Recipes, parts and templates share one index, the
 * head id. In model space the snout points toward −Z and the neck lies toward +Z.
 */
using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Engine.Animation;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using V = Wyrm.Client.SceneData.SnakeSceneValues;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The head catalogue: one template per recipe of <see cref="SnakeSceneValues.Heads"/>, indexed by head
/// id. A head is a tinted skull, a jaw that opens when the snake eats, glowing eyes and the accent that
/// tells the heads apart from above (horns, crown, frills, crest, whiskers).
/// </summary>
public static class SnakeHeads
{
    public const string EAT_STATE = "Take 001";
    public const string IDLE_STATE = "Idle";

    /// <summary>
    /// Shaped apart from the templates, so that a template's delegate captures finished meshes and
    /// adds just nodes and components when it runs.
    /// </summary>
    private static readonly Lazy<HeadParts[]> Parts = new(() => [.. V.Heads.Select(BuildParts)]);
    /// <summary>
    /// Reading this forces Parts too; the index i pairs each recipe with its own meshes, so both
    /// lists must keep the order of the recipes.
    /// </summary>
    private static readonly Lazy<Template[]> HeadTemplates = new(() => [.. V.Heads.Select((r, i) => BuildTemplate(r, Parts.Value[i]))]);

    public static int Count => V.Heads.Length;

    /// <summary>Head templates by head id.</summary>
    public static IReadOnlyList<Template> Templates => HeadTemplates.Value;

    /// <summary>The template of a head id; an id outside the catalogue shows the first head, with a warning.</summary>
    public static Template Get(int headId)
    {
        // The cast to uint lets one comparison reject negative ids as well: −1 becomes 4294967295,
        // far above the count.
        if ((uint)headId < (uint)Count)
        {
            return HeadTemplates.Value[headId];
        }

        Log.Warning($"Head id {headId} is not in the catalogue of {Count} heads; the first head is shown");
        return HeadTemplates.Value[0];
    }

    private static Template BuildTemplate(HeadRecipe recipe, HeadParts parts) => new("Head " + recipe.Name, root =>
    {
        var head = root.AddComponent<SnakeHeadBehaviour>();
        var model = new Node("Model", root);
        var skull = AddMesh(model, "Skull", parts.Skull, SnakeMaterials.Body);
        // The jaw's node sits on the hinge and its mesh is a child shaped around that point, so
        // rotating the node swings the jaw about the hinge and not about the head's pivot.
        var jaw = new Node("Jaw", model);
        jaw.Transform.LocalPosition = parts.JawPivot;
        AddMesh(jaw, "Jaw mesh", parts.Jaw, SnakeMaterials.Accent);
        var eyes = AddMesh(model, "Eyes", parts.Eyes, SnakeMaterials.Eye);
        AddMesh(model, "Accent", parts.Accent, SnakeMaterials.Accent);
        var shadow = SnakeTemplates.AddShadow(root, 1.25f);

        var animator = model.AddComponent<Animator>();
        animator.AddState(IDLE_STATE, V.IdleSeconds, loop: true);
        // The sine opens and shuts the jaw within one pass: 0 at the start, 1 at half time (0.225
        // s of 0.45 s), 0 at the end. The clamp keeps a time past the end from turning the sine
        // negative and pushing the jaw up into the skull. The exit handler shuts the jaw even when
        // the state ends midway.
        animator.AddState(EAT_STATE, V.EatAnimationSeconds, next: IDLE_STATE).AddHandler(
            update: (a, _) => jaw.Transform.LocalRotation = JawRotation(MathF.Sin(MathF.PI * Math.Clamp(a.NormalizedTime, 0f, 1f))),
            exit: (_, _) => jaw.Transform.LocalRotation = Quaternion.Identity);

        var bones = root.AddComponent<RootBoneDescription>();
        bones.Root = model;
        // The model comes first because HeadData weights its vertices to bone 0.
        bones.Bones = [model, jaw];

        head._snakeBodyType = SnakeBodyType.HEAD;
        head._meshRenderer = skull;
        head._model = model;
        head._snakeBodyShadow = shadow;
        head.DisabledDeath = [eyes.Node];
        head._customizationSize = V.HeadCustomizationSize;
        head._customizationScale = 1f;
        head._customizationOffset = V.CustomizationOffset;
        head.HeadMesh = parts.HeadMesh;
        head.HeadRoot = bones;
        head._headAnimator = animator;
        head._headNode = model;
    });

    /// <summary>The jaw's turn for an opening from 0 (shut) to 1 (wide): down about the hinge.</summary>
    public static Quaternion JawRotation(float opening) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -opening * V.JawOpenDegrees * (MathF.PI / 180f));

    private static MeshRenderer AddMesh(Node parent, string name, Mesh mesh, Material material)
    {
        var node = new Node(name, parent);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static HeadParts BuildParts(HeadRecipe r)
    {
        var l = r.Length;
        var w = r.HalfWidth;
        var hh = r.HalfHeight;
        var t = r.SnoutTaper;
        var lift = V.BodyLift;

        var skull = SnakeShapes.Builder();
        // Rings run from the back of the skull to the snout, each with z, half-width, half-height
        // and centre height. The taper only affects the last two: for Ember (half-width 11, taper
        // 0.55) they are about 6.1 and 2.2 wide.
        skull.Loft(
            [
                new(V.HeadBackReach, w * 0.68f, hh * 0.72f, lift + 0.5f),
                new(1f, w, hh, lift + 1f),
                new(-0.4f * l, w * 0.92f, hh * 0.9f, lift + 1f),
                new(-0.75f * l, w * (t + 0.35f) * 0.62f, hh * 0.6f, lift),
                new(-l, w * t * 0.36f, hh * 0.34f, lift - 0.5f),
            ],
            V.HeadSides,
            V.HeadSkinShade,
            V.SegmentBellyShade);

        // For Ember the hinge is at height 7 − 3.375 = 3.625. The jaw's rings are measured from
        // here, so its tip lies at 3 − 22.08 = −19.08, short of the snout at −24.
        var jawPivot = new Vector3(0f, lift - (hh * 0.45f), 3f);
        var jaw = SnakeShapes.Builder();
        jaw.Loft(
            [
                new(0f, w * 0.72f, hh * 0.35f),
                new(-0.7f * l, w * ((t * 0.5f) + 0.2f), hh * 0.25f),
                new(-0.92f * l, w * t * 0.3f, hh * 0.18f),
            ],
            V.HeadSides,
            V.MouthShade,
            V.JawShade);

        var eyes = SnakeShapes.Builder();
        for (var side = -1; side <= 1; side += 2)
        {
            var centre = new Vector3(side * w * 0.72f, lift + 1f + (hh * 0.62f), -0.42f * l);
            eyes.Gem(centre, new Vector3(2.6f, 1.8f, 3.2f), r.EyeColor);
            // The pupil is shifted outward and up from the eye's centre so that it breaks through
            // the surface and shows from above.
            eyes.Gem(centre + new Vector3(side * 0.4f, 1.1f, -0.3f), new Vector3(0.7f, 1.1f, 2.1f), V.PupilColor);
        }

        var accent = SnakeShapes.Builder();
        AddAccent(accent, r, lift);
        return new HeadParts(skull.ToMesh(r.Name + " skull"), jaw.ToMesh(r.Name + " jaw"), jawPivot, eyes.ToMesh(r.Name + " eyes"), accent.ToMesh(r.Name + " accent"), HeadData(skull, r.Name));
    }

    /// <summary>
    /// Paired accents are built in the mirrored loop and centred ones in the second switch, so a
    /// recipe matches a case in just one of them. An accent without a case adds no geometry.
    /// </summary>
    private static void AddAccent(FlatMeshBuilder b, HeadRecipe r, float lift)
    {
        var l = r.Length;
        var w = r.HalfWidth;
        var hh = r.HalfHeight;
        // The highest point of the skull's widest ring, 15.5 for Ember. Horns, spikes and crest
        // fins start a little below it so their roots are sunk in the skull.
        var top = lift + 1f + hh;
        var tip = Color.Lerp(r.AccentColor, Color.White, 0.35f);
        for (var side = -1; side <= 1; side += 2)
        {
            switch (r.Accent)
            {
                case HeadAccent.SweptHorns:
                    b.Horn([new(side * w * 0.45f, top - 2f, 1f), new(side * w * 0.72f, top + 3f, 8f), new(side * w * 0.9f, top + 4f, 17f)], 2.8f, 6, r.AccentColor, tip);
                    break;
                case HeadAccent.CurledHorns:
                    // The points go out and back, then turn forward: z runs 0, 3, −3, −8, which
                    // makes the curl.
                    b.Horn([new(side * w * 0.6f, top - 2f, 0f), new(side * (w + 3f), top + 2f, 3f), new(side * (w + 6f), top, -3f), new(side * (w + 4f), top - 3f, -8f)], 3.4f, 6, r.AccentColor, tip);
                    break;
                case HeadAccent.Frills:
                    b.Fin(new(side * w * 0.8f, lift, 4f), new(side * (w + 9f), lift + 2f, 10f), new(side * w * 0.75f, lift + 1f, -4f), 0.8f, r.AccentColor);
                    // Shares its root and one outer corner with the fin before it, so the two join
                    // into one fan.
                    b.Fin(new(side * w * 0.8f, lift, 4f), new(side * (w + 7f), lift + 1f, 17f), new(side * (w + 9f), lift + 2f, 10f), 0.8f, tip);
                    break;
                case HeadAccent.Whiskers:
                    b.Horn([new(side * w * 0.3f, lift - 0.5f, -0.85f * l), new(side * (w + 2f), lift - 1f, -0.7f * l), new(side * (w + 8f), lift - 2f, -0.3f * l)], 0.9f, 4, r.AccentColor, tip);
                    b.Horn([new(side * w * 0.35f, top - 1.5f, 2f), new(side * w * 0.5f, top + 2f, 8f)], 1.8f, 5, r.AccentColor, tip);
                    break;
            }
        }

        // Outside the side loop, since these accents sit on the centre line and would otherwise be
        // added twice in the same place.
        switch (r.Accent)
        {
            case HeadAccent.Crown:
                for (var k = -2; k <= 2; k++)
                {
                    // Five spikes fan out from the middle. For Frost (half-width 10, top 15) the
                    // middle tip is at (0, 21, 8) and the outer ones at (±11, 19, 11), lower and
                    // further back.
                    b.Cone(new(k * w * 0.3f, top - 1.5f, 2f + (MathF.Abs(k) * 0.8f)), 1.9f, new(k * w * 0.55f, top + 6f - MathF.Abs(k), 8f + (MathF.Abs(k) * 1.5f)), 5, r.AccentColor, tip);
                }

                break;
            case HeadAccent.NoseHorn:
                b.Horn([new(0f, top - 2.5f, -0.7f * l), new(0f, top + 3f, -0.78f * l), new(0f, top + 8f, -0.62f * l)], 3f, 6, r.AccentColor, tip);
                b.Cone(new(0f, top - 1f, -0.35f * l), 2f, new(0f, top + 3.5f, -0.28f * l), 5, r.AccentColor, tip);
                break;
            case HeadAccent.Crest:
                for (var i = 0; i < 4; i++)
                {
                    // Each fin is 6 long and starts where the last ended; for Spine they begin at
                    // −11.5, −5.5, 0.5 and 6.5, with peaks dropping by 1 each time.
                    var z0 = (-0.5f * l) + (i * 6f);
                    b.Fin(new(0f, top - 1f, z0), new(0f, top + 5f - i, z0 + 4f), new(0f, top - 1f, z0 + 6f), 1.2f, i % 2 == 0 ? r.AccentColor : tip);
                }

                break;
        }
    }

    /// <summary>
    /// Describes the skull as a skinned mesh that follows a single bone rigidly: each vertex has
    /// full weight on bone 0, and the identity bind pose leaves the vertices in the model's own
    /// space. The weights array must stay as long as the vertex array.
    /// </summary>
    private static MeshDataDescription HeadData(FlatMeshBuilder skull, string name)
    {
        var mesh = skull.ToMesh(name);
        var weights = new BoneWeight1[mesh.VertexCount];
        Array.Fill(weights, new BoneWeight1(0, 1f));
        return new MeshDataDescription
        {
            Name = name + " head mesh",
            Vertices = mesh.Vertices.ToArray(),
            Normals = mesh.Normals.ToArray(),
            UV = mesh.UV.ToArray(),
            Triangles = mesh.Triangles.ToArray(),
            BoneWeight = weights,
            BonesCount = [1],
            Bindposes = [Matrix4x4.Identity],
        };
    }

    /// <summary>
    /// JawPivot travels with the meshes because the jaw's vertices only make sense relative to it.
    /// </summary>
    private sealed record HeadParts(Mesh Skull, Mesh Jaw, Vector3 JawPivot, Mesh Eyes, Mesh Accent, MeshDataDescription HeadMesh);
}
