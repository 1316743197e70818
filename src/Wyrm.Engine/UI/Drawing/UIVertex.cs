using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.UI.Drawing;

/// <summary>A corner of a UI triangle in UI space (pixels, y up), with texture coordinates (v down) and tint.</summary>
public record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);
