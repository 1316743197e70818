using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Per-renderer property overrides on top of a shared material, so that many renderers keep one
/// material (and stay batched) while differing in a few values. A block that sets only "_Color"
/// keeps instanced drawing; other properties make the renderer draw on its own.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public ShaderProperties Properties { get; } = new();

    public bool IsEmpty => Properties.Count == 0;

    /// <summary>True when the block sets nothing but "_Color".</summary>
    public bool OnlyColor => Properties.Count == 0 || (Properties.Count == 1 && Properties.IdAt(0) == Shader.ColorId);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Properties.Set(id, ShaderValue.FromFloat(value));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Properties.Set(id, ShaderValue.FromVector(value));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Properties.Set(id, ShaderValue.FromColor(value));

    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture2D? value) => Properties.Set(id, ShaderValue.FromTexture(value));

    public float GetFloat(int id) => Properties.TryGet(id, out var v) ? v.Float : 0f;

    public Vector4 GetVector(int id) => Properties.TryGet(id, out var v) ? v.Vector : default;

    public Color GetColor(int id) => Properties.TryGet(id, out var v) ? Color.FromVector4(v.Vector) : Color.White;

    public void Clear() => Properties.Clear();

    public void CopyFrom(MaterialPropertyBlock other) => Properties.CopyFrom(other.Properties);
}
