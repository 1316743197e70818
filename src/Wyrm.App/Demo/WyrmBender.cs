using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.App.Demo;

/// <summary>Swings a bone chain side to side in a travelling wave, with the head raised and nodding.</summary>
internal sealed class WyrmBender : Component
{
    public Transform[] Bones { get; set; } = [];

    public float Amplitude { get; set; } = 0.32f;

    public float Speed { get; set; } = 2.2f;

    protected override void Update()
    {
        var time = (float)Time.GameTime;
        for (var i = 1; i < Bones.Length; i++)
        {
            var yaw = Amplitude * MathF.Sin((time * Speed) - (i * 0.8f));
            var lift = i >= Bones.Length - 2 ? -0.35f + (0.1f * MathF.Sin(time * 3f)) : 0f;
            Bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, lift);
        }
    }
}
