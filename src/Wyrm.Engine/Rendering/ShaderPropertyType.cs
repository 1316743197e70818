namespace Wyrm.Engine.Rendering;

public enum ShaderPropertyType
{
    Float,

    /// <summary>Four floats; colours are stored as vectors too.</summary>
    Vector,
    Texture,
}
