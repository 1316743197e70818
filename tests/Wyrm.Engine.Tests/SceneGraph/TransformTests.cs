/*
 * Checks how a transform builds its local matrix and how it treats an unusable rotation, using a
 * lone root node so that no parent affects the result.
 */
using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tests.SceneGraph;

public class TransformTests
{
    private readonly LoopFixture _f = new();

    [Fact]
    public void The_local_matrix_is_scale_then_rotation_then_translation()
    {
        var t = new Node("n", null, _f.Scene).Transform;
        // Uneven scale makes the order matter: with the same factor on all axes, swapping scale
        // and rotation would go unnoticed.
        t.LocalScale = new Vector3(2f, 3f, 0.5f);
        t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.8f, 1.1f);
        t.LocalPosition = new Vector3(4f, -5f, 6f);

        var expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

        var actual = t.LocalMatrix;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.Equal(expected[r, c], actual[r, c], 5);
            }
        }
    }

    [Fact]
    public void A_zero_rotation_becomes_identity_rather_than_poisoning_the_world_matrix()
    {
        var t = new Node("n", null, _f.Scene).Transform;

        // The default quaternion is all zeros, which has no direction and cannot be normalised;
        // the setter stores identity instead.
        t.LocalRotation = default;
        t.LocalPosition = Vector3.One;

        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(Vector3.One, t.Position);
    }
}
