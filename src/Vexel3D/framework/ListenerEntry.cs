namespace Vexel3D;

/// <summary>
/// One registration in a <see cref="ListenerWrap"/>: the callback and its serial. Serials only grow, so the
/// entries of a list are always in ascending serial order, and a walk that finds the list changed under it goes
/// on with the first entry whose serial is above that of the listener it called last. A callback removed and
/// registered again is a new registration with a new serial.
/// </summary>
internal readonly record struct ListenerEntry(OnEvent Listener, long Serial);
