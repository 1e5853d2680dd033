namespace Vexel.Runtime.Assets;

/// <summary>The key of a bundle in the device cache: its name and its content hash from the manifest.</summary>
public readonly record struct BundleCacheKey(string Name, string Hash);
