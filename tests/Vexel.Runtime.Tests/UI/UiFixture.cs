/*
 * Sets up a small UI world that tests drive by hand, and supplies components that write down the
 * pointer events reaching them. The constructor wires screen, pointer, canvas and event system
 * together, and the input helpers then change the pointer state and step the world so that the UI
 * reacts to it. Each press, move or release gets a step of its own, so a test sees them as
 * separate frames. Dispose the fixture after use, because it owns the world.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

/// <summary>A world with a 1280 x 720 screen, one overlay canvas at scale 1, an event system and a hand-driven pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// The scale goes into the canvas scaler with constant pixel size, so at 1 a size of 400 units
    /// covers 400 pixels. Settings come before the closing step, which therefore runs with them in
    /// place; controls a test adds later need a step of their own before their rects are used.
    /// </summary>
    public UiFixture(float scale = 1f)
    {
        World = new World(new SteppingClock());
        Ui = UiSystem.ForWorld(World);
        Ui.ScreenSize = new Vector2(1280, 720);
        Pointer = new UiPointerState().AttachTo(World);
        Ui.PointerSource = Pointer;
        Canvas = UiControls.CreateCanvas("Canvas");
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = scale;
        EventSystem = UiControls.CreateEventSystem();
        World.Step();
    }

    public World World { get; }

    public UiSystem Ui { get; }

    public UiPointerState Pointer { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => Canvas.RectTransform;

    public EventSystem EventSystem { get; }

    /// <summary>The screen point (pixels) of a rect's centre.</summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the rect.
        var c = rect.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// Takes three steps: arrive, press, release. Listeners have run by the time it returns, so
    /// callers can assert at once.
    /// </summary>
    public void Click(Vector2 at)
    {
        MoveTo(at);
        Pointer.Press(at);
        World.Step();
        Pointer.Release();
        World.Step();
    }

    public void MoveTo(Vector2 at)
    {
        Pointer.PointerPosition = at;
        World.Step();
    }

    /// <summary>Press at one point, move in steps to another while held, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from);
        Pointer.Press(from);
        World.Step();
        for (var i = 1; i <= steps; i++)
        {
            // The cast keeps the division from truncating to 0. From x 540 to 740 in 4 steps the
            // pointer visits 590, 640, 690 and 740, so the last move lands exactly on the target
            // before the release.
            Pointer.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            World.Step();
        }

        Pointer.Release();
        World.Step();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records every pointer event it receives, with its object's name, into a shared log.</summary>
internal sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Settable so that several probes can be given one list, which then shows the order of events
    /// across objects.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public List<Vector2> DragDeltas { get; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"enter {Name}");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"exit {Name}");

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"down {Name}");

    public void OnPointerUp(PointerEventData eventData) => Log.Add($"up {Name}");

    public void OnPointerClick(PointerEventData eventData) => Log.Add($"click {Name}");

    public void OnBeginDrag(PointerEventData eventData) => Log.Add($"begin-drag {Name}");

    public void OnDrag(PointerEventData eventData)
    {
        Log.Add($"drag {Name}");
        DragDeltas.Add(eventData.Delta);
    }

    public void OnEndDrag(PointerEventData eventData) => Log.Add($"end-drag {Name}");

    public void OnScroll(PointerEventData eventData) => Log.Add($"scroll {Name}");
}

/// <summary>Records enter, exit, down, up and click only (so it does not take drags).</summary>
internal sealed class PressProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"enter {Name}");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"exit {Name}");

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"down {Name}");

    public void OnPointerUp(PointerEventData eventData) => Log.Add($"up {Name}");

    public void OnPointerClick(PointerEventData eventData) => Log.Add($"click {Name}");
}
