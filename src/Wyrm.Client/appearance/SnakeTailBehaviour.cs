namespace Wyrm.Client.Appearance;

/// <summary>The tail piece of the adult body style; a section like the others, of type TAIL.</summary>
public sealed class SnakeTailBehaviour : SnakeBodyBehaviour
{
}
