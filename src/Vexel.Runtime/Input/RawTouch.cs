using System.Numerics;

namespace Vexel.Runtime.Input;

/// <summary>A finger as an input source sees it: its id, where it is, and whether the system cancelled it.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position, bool Cancelled = false);
