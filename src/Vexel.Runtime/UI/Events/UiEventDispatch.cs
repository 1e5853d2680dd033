/*
 * Routes one UI event to the components of a scene object that implement the matching handler
 * interface. ExecuteHierarchy climbs from a start object with GetEventHandler, which asks
 * CanHandle at each level, then hands the object it finds to Execute. Execute calls the live
 * handlers there through a delegate, normally one of the static fields at the end, which pair an
 * interface with its method. CanHandle and Execute share the IsLive test, so the search and the
 * delivery agree on what counts as a handler.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Delivers events to the components of an object that implement a handler interface.</summary>
public static class UiEventDispatch
{
    /// <summary>Calls every enabled handler of the kind on the object; answers whether there was one. A handler that throws is logged.</summary>
    public static bool Execute<T>(SceneObject? target, UiEventData data, Action<T, UiEventData> call)
        where T : class, IUiEventHandler
    {
        if (!EngineObject.IsAlive(target))
        {
            return false;
        }

        var buffers = ComponentBuffers.Of(target!);
        var list = buffers.Rent();
        try
        {
            // Iterates over a copy, so a handler may add or remove components on the object
            // without disturbing this loop.
            list.AddRange(target.ComponentList);
            var any = false;
            foreach (var component in list)
            {
                // Liveness is tested just before each call, so a handler that an earlier one
                // disabled or destroyed is skipped.
                if (component is not T handler || !IsLive(component))
                {
                    continue;
                }

                // Set before the call, so a handler that throws still counts as found.
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Log.Error($"{component.GetType().Name} failed handling {typeof(T).Name}: {ex}", component);
                }
            }

            return any;
        }
        finally
        {
            // Runs on every exit path, so the rented list goes back even if the loop fails.
            buffers.Return(list);
        }
    }

    /// <summary>The object, from <paramref name="start"/> upwards, nearest to it that has an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class, IUiEventHandler
    {
        if (!EngineObject.IsAlive(start))
        {
            return null;
        }

        // The start object is tested first: with a handler on both a child and its parent,
        // starting at the child answers the child.
        for (Transform? node = start.Transform; node is not null; node = node.Parent)
        {
            if (CanHandle<T>(node.SceneObject))
            {
                return node.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Sends the event to the nearest handler up the hierarchy and answers that object (null when none).</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, UiEventData data, Action<T, UiEventData> call)
        where T : class, IUiEventHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is not null)
        {
            // Only this one object receives the event; ancestors above it are not called, even if
            // the handler throws.
            Execute(handler, data, call);
        }

        return handler;
    }

    public static bool CanHandle<T>(SceneObject obj)
        where T : class, IUiEventHandler
    {
        foreach (var component in obj.ComponentList)
        {
            if (component is T && IsLive(component))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check, so it is live until
    /// destroyed.
    /// </summary>
    private static bool IsLive(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    /// <summary>
    /// The pointer delegates cast the data, so they need a PointerEventData; a plain UiEventData
    /// throws InvalidCastException, which Execute logs as a handler failure.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, UiEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, UiEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, UiEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, UiEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, UiEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, UiEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, UiEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, UiEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, UiEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, UiEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// The selection delegates pass the data on uncast, so a plain UiEventData is enough.
    /// </summary>
    public static readonly Action<ISelectHandler, UiEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, UiEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, UiEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
}
