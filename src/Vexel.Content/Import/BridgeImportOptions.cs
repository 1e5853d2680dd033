namespace Vexel.Content.Import;

/// <summary>One import: the user's model, the project it is for, and the server's folders.</summary>
/// <param name="ModelPath">A .glb, or a .gltf with its files beside it.</param>
/// <param name="ProjectId">The bridge project whose records colour the model.</param>
/// <param name="DataFolder">The server's data folder: imports, "content" (built bundles) and "config" live there.</param>
/// <param name="DatasetFolder">The dataset the server serves records from.</param>
/// <param name="ShippedConfigFolder">The configuration documents shipped with the app, for the project's own document.</param>
/// <param name="Millimetres">The model's lengths are millimetres rather than glTF's metres.</param>
public sealed record BridgeImportOptions(string ModelPath, int ProjectId, string DataFolder, string DatasetFolder, string? ShippedConfigFolder, bool Millimetres);
