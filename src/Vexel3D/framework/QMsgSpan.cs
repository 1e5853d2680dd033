namespace Vexel3D;

/// <summary>Event IDs come in blocks, one block per manager.</summary>
public static class QMsgSpan
{
    /// <summary>Size of one event-ID block.</summary>
    public const int Count = 1000;
}
