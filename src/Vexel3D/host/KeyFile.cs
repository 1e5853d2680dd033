namespace Vexel3D;

/// <summary>A key file named by whoever starts the module, with how it was named ("--server-key", say) for the log.</summary>
public sealed record KeyFile(string Path, string Origin);
