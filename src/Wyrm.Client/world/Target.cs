namespace Wyrm.Client.World;

/// <summary>One off-screen arrow: which snake it points at and the widget that draws it.</summary>
public sealed class Target
{
    public Target(TargetType type, ITargetSnake snake)
    {
        Type = type;
        Snake = snake;
    }

    public TargetType Type { get; }

    public ITargetSnake Snake { get; }

    public TargetWidget? Widget { get; set; }
}
