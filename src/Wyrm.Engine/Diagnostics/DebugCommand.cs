namespace Wyrm.Engine.Diagnostics;

/// <summary>One command of the <see cref="DebugConsole"/>: its name, its line in "help", and what it does with its arguments.</summary>
public sealed record DebugCommand(string Name, string Description, Action<string[]> Action);
