namespace Vexel.App.Demo;

/// <summary>One line of the host dialogue, with the frame it happened in.</summary>
public readonly record struct DemoLine(DemoDirection Direction, string Text, long Frame);
