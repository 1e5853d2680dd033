using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// Gives the pointer the shape a desktop user reads: a hand over an element that can be clicked (an
/// interactable button, toggle or other selectable), the move arrows over one that can be dragged and while a
/// drag goes on, the arrow elsewhere. Looks at what the event system found under the pointer this frame, so
/// it casts no ray of its own. Runs after the updates; main thread only.
/// </summary>
public sealed class PointerCursor : IFrameSystem
{
    /// <summary>Installs it in a world once (the window host does, for worlds with a real pointer).</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<PointerCursor>() is null)
        {
            var cursor = new PointerCursor();
            world.Services.Set(cursor);
            world.AddSystem(FramePhase.AfterLateUpdate, cursor);
        }
    }

    public void Run(World world)
    {
        var input = world.Services.Get<InputSystem>();
        if (input is null)
        {
            return;
        }

        input.CursorShape = ShapeFor(world.Services.Get<EventSystem>());
    }

    /// <summary>The shape for what the event system has under its pointer.</summary>
    public static CursorShape ShapeFor(EventSystem? events)
    {
        if (events is null || events.IsDestroyed)
        {
            return CursorShape.Arrow;
        }

        var pointer = events.Pointer;
        if (pointer.Dragging && EngineObject.IsAlive(pointer.PointerDrag))
        {
            return CursorShape.Move;
        }

        for (var node = EngineObject.IsAlive(pointer.PointerEnter) ? pointer.PointerEnter!.Transform : null; node is not null; node = node.Parent)
        {
            var target = node.SceneObject;
            if (target.GetComponent<Selectable>() is { } selectable && selectable.Enabled && selectable.Interactable)
            {
                return CursorShape.Hand;
            }

            if (target.GetComponent<IDragHandler>() is not null)
            {
                return CursorShape.Move;
            }
        }

        return CursorShape.Arrow;
    }
}
