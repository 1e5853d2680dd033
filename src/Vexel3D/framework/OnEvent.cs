namespace Vexel3D;

/// <summary>
/// A message listener: <paramref name="key"/> is the event ID. The record is valid only during the call;
/// pooled records are cleared and reused afterwards, though the body object may be kept.
/// </summary>
public delegate void OnEvent(int key, QMsg body);
