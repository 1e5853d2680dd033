using System.Numerics;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Decides whether the gesture kit may use a finger. Asked once when the finger touches down (a refused finger
/// stays invisible to the kit until it is lifted) and, on the desktop, in each frame the wheel turns (finger
/// index 0; a refusal drops that frame's wheel pinch).
/// </summary>
/// <param name="fingerIndex">The finger: on the desktop the mouse button.</param>
/// <param name="position">Its position in pixels, origin bottom left.</param>
public delegate bool GlobalTouchFilter(int fingerIndex, Vector2 position);
