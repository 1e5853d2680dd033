namespace Vexel3D.Resources;

/// <summary>Where a loading request stands. The values are fixed; there is no 1 or 3.</summary>
public enum XLoadingRequestState
{
    /// <summary>Cancelled or disposed: a load that finishes now is thrown away and its bundle hold released.</summary>
    Dirty = 0,

    /// <summary>Created, queued or about to start.</summary>
    Waiting = 2,

    /// <summary>The loader operation is running.</summary>
    Loading = 4,
}
