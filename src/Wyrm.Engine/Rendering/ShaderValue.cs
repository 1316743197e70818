using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>A value of a shader property: a float, a four-float vector (or colour) or a texture.</summary>
public readonly record struct ShaderValue(ShaderPropertyType Type, Vector4 Vector, Texture2D? Texture = null)
{
    public float Float => Vector.X;

    public static ShaderValue FromFloat(float value) => new(ShaderPropertyType.Float, new Vector4(value, 0f, 0f, 0f));

    public static ShaderValue FromVector(Vector4 value) => new(ShaderPropertyType.Vector, value);

    public static ShaderValue FromColor(Color value) => new(ShaderPropertyType.Vector, value.ToVector4());

    public static ShaderValue FromTexture(Texture2D? value) => new(ShaderPropertyType.Texture, default, value);
}
