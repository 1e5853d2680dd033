using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A pointer state set by hand: tests and adapters write it, and, when attached to a world, its edges (down,
/// up, wheel, typing) clear at the end of every frame.
/// </summary>
public sealed class UiPointerState : IUiPointerSource, IFrameSystem
{
    private readonly HashSet<UiKey> _keys = new();

    public Vector2 PointerPosition { get; set; }

    public bool PrimaryDown { get; set; }

    public bool PrimaryHeld { get; set; }

    public bool PrimaryUp { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public string TypedText { get; set; } = string.Empty;

    public bool KeyPressed(UiKey key) => _keys.Contains(key);

    public void PressKey(UiKey key) => _keys.Add(key);

    /// <summary>Button down at a position (this frame's edge and held).</summary>
    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PrimaryDown = true;
        PrimaryHeld = true;
    }

    /// <summary>Button up at the current position.</summary>
    public void Release()
    {
        PrimaryHeld = false;
        PrimaryUp = true;
    }

    /// <summary>Clears the edges of the frame.</summary>
    public void EndFrame()
    {
        PrimaryDown = false;
        PrimaryUp = false;
        ScrollDelta = Vector2.Zero;
        TypedText = string.Empty;
        _keys.Clear();
    }

    /// <summary>Clears the edges at the end of each frame of the world.</summary>
    public UiPointerState AttachTo(World world)
    {
        world.AddSystem(FramePhase.AfterRender, this);
        return this;
    }

    void IFrameSystem.Run(World world) => EndFrame();
}
