using Wyrm.Client.Appearance;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Snake;

/// <summary>
/// A body section's template with the kind of section it builds, known before any clone exists:
/// sections of the two stock body styles come from their pools, every other kind is cloned.
/// </summary>
public sealed record SectionTemplate(Template Template, SnakeBodyType BodyType);
