using System.Numerics;
using Vexel.Runtime.Input;

namespace Vexel3D;

/// <summary>
/// The gesture kit's global touch filter: touches that start on the UI never reach the camera gestures, and
/// on the desktop a mouse button counts as a finger only in the frames where it goes down or up (or the wheel
/// turns), as the kit asks the filter exactly then.
/// </summary>
public static class TBDefaultTouchFilter
{
    internal sealed class LastDecision
    {
        public bool ShouldProcessTouch;
    }

    /// <summary>The filter's last decision in the current world.</summary>
    public static bool m_bShouldProcessTouch
    {
        get => WorldState.Current<LastDecision>()?.ShouldProcessTouch ?? false;
        set
        {
            if (WorldState.Current<LastDecision>() is { } last)
            {
                last.ShouldProcessTouch = value;
            }
        }
    }

    /// <summary>Whether the kit may process the finger (on the desktop: the mouse button of that index).</summary>
    public static bool DefaultTouchFilter(int fingerIndex, Vector2 position)
    {
        bool accept;
        // The finger's own position: with several fingers down the mouse pointer stands for one of them at most.
        if (UiHitTest.HasEventSystem && UiHitTest.IsPointerOverUi(position, fingerIndex))
        {
            accept = false;
        }
        else if (!Input.HasRealTouches)
        {
            accept = Input.GetMouseButtonDown(fingerIndex) || Input.GetMouseButtonUp(fingerIndex) || Input.MouseScrollDelta != Vector2.Zero;
        }
        else
        {
            accept = Input.TryGetTouchByFingerId(fingerIndex, out var touch)
                && touch.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Cancelled;
        }

        m_bShouldProcessTouch = accept;
        return accept;
    }

    /// <summary>Whether the pointer is over a UI element; false while no UI event system runs.</summary>
    public static bool CheckGuiRaycastObjects() => UiHitTest.HasEventSystem && UiHitTest.IsPointerOverUi();
}
