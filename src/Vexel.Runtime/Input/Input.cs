using System.Numerics;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Input;

/// <summary>
/// Shortcut to the input of the world running on this thread (<see cref="InputSystem"/>). Mouse buttons are
/// numbered 0 primary, 1 secondary, 2 middle; positions are pixels with the origin at the bottom left of the
/// window. Outside any world everything reads as idle.
/// </summary>
public static class Input
{
    /// <summary>The current world's input system, installed on first use.</summary>
    public static InputSystem? System
    {
        get
        {
            var world = World.Current;
            return world is null ? null : world.Services.Get<InputSystem>() ?? InputSystem.Get(world);
        }
    }

    public static Vector2 MousePosition => System?.PointerPosition ?? Vector2.Zero;

    /// <summary>Wheel notches this frame (y is the usual wheel).</summary>
    public static Vector2 MouseScrollDelta => System?.ScrollDelta ?? Vector2.Zero;

    public static bool GetMouseButton(int button) => System?.GetMouseButton(button) ?? false;

    public static bool GetMouseButtonDown(int button) => System?.GetMouseButtonDown(button) ?? false;

    public static bool GetMouseButtonUp(int button) => System?.GetMouseButtonUp(button) ?? false;

    /// <inheritdoc cref="InputSystem.GetAxis"/>
    public static float GetAxis(string axisName) => System?.GetAxis(axisName) ?? 0f;

    /// <summary>The same as <see cref="GetAxis"/>: the runtime applies no smoothing to axes.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    public static bool GetKey(KeyCode key) => System?.GetKey(key) ?? false;

    public static bool GetKeyDown(KeyCode key) => System?.GetKeyDown(key) ?? false;

    public static bool GetKeyUp(KeyCode key) => System?.GetKeyUp(key) ?? false;

    /// <inheritdoc cref="InputSystem.GetKeyDownOrRepeat"/>
    public static bool GetKeyDownOrRepeat(KeyCode key) => System?.GetKeyDownOrRepeat(key) ?? false;

    public static bool AnyKey => System?.AnyKey ?? false;

    public static bool AnyKeyDown => System?.AnyKeyDown ?? false;

    /// <summary>Text typed this frame, for text inputs.</summary>
    public static string InputString => System?.InputString ?? string.Empty;

    /// <summary>Fingers on the screen this frame, including those that ended or were cancelled this frame.</summary>
    public static int TouchCount => System?.Touches.Count ?? 0;

    public static Touch GetTouch(int index)
    {
        var touches = System?.Touches;
        if (touches is null || (uint)index >= (uint)touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with this index in the current frame.");
        }

        return touches[index];
    }

    /// <summary>The touch of a finger id this frame (ids are not list indices once fingers come and go).</summary>
    public static bool TryGetTouchByFingerId(int fingerId, out Touch touch)
    {
        var touches = System?.Touches;
        if (touches is not null)
        {
            for (var i = 0; i < touches.Count; i++)
            {
                if (touches[i].FingerId == fingerId)
                {
                    touch = touches[i];
                    return true;
                }
            }
        }

        touch = default;
        return false;
    }

    public static IReadOnlyList<Touch> Touches => System?.Touches ?? Array.Empty<Touch>();

    /// <summary>Whether this frame's touches come from a touch screen rather than being emulated from the mouse.</summary>
    public static bool HasRealTouches => System?.HasRealTouches ?? false;

    public static bool SimulateTouchesFromMouse
    {
        get => System?.SimulateTouchesFromMouse ?? true;
        set
        {
            if (System is { } system)
            {
                system.SimulateTouchesFromMouse = value;
            }
        }
    }
}
