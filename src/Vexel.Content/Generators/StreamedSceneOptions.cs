using System.Numerics;

namespace Vexel.Content.Generators;

/// <summary>The shape of a generated streamed scene.</summary>
public sealed record StreamedSceneOptions
{
    /// <summary>Configuration name, which is also its asset name.</summary>
    public string Name { get; init; } = "StreamedScene";

    /// <summary>Blocks covered along X.</summary>
    public int BlocksX { get; init; } = 40;

    /// <summary>Blocks covered along Z.</summary>
    public int BlocksZ { get; init; } = 40;

    /// <summary>Block edge length in world units; the streaming manager should use the same.</summary>
    public int BlockSize { get; init; } = 2000;

    /// <summary>Number of placeholders, spread evenly over the blocks.</summary>
    public int Placeholders { get; init; } = 20_000;

    /// <summary>Number of distinct templates the placeholders load.</summary>
    public int TemplateKinds { get; init; } = 4;

    /// <summary>World position of the configuration's root (points follow it; models stay in world terms).</summary>
    public Vector3 RootPosition { get; init; }

    public int Seed { get; init; } = 12345;
}
