namespace Vexel.Runtime.Assets;

/// <summary>
/// One transfer of a bundle file's bytes from a source, running in the background. The bundle system reads it
/// from the main thread once per frame; nothing in it calls back. A transfer either fails with a transport
/// <see cref="Error"/>, or ends with a <see cref="StatusCode"/> and (for a success) the <see cref="Data"/>.
/// </summary>
public interface IBundleTransfer : IDisposable
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }

    /// <summary>A transport (or file) error text, or null.</summary>
    string? Error { get; }

    /// <summary>The HTTP status code, or 0 for a source without one.</summary>
    long StatusCode { get; }

    /// <summary>The bytes received, for a success; null otherwise.</summary>
    byte[]? Data { get; }
}
