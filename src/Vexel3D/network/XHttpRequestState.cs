namespace Vexel3D.Network;

/// <summary>Where an HTTP request is in its life. The gaps in the numbering are deliberate and kept.</summary>
public enum XHttpRequestState
{
    /// <summary>Disposed: it must not be started, and its task does nothing more.</summary>
    Dirty = 0,

    /// <summary>Created and queued.</summary>
    Waiting = 2,

    /// <summary>The engine request has been created and sent.</summary>
    Requesting = 4,
}
