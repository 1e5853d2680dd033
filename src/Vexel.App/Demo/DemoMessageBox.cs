using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel.App.Demo;

/// <summary>
/// The demo host's message box: what the module asks the host to show (ShowMessageBox) and the failed server
/// requests it reports (OnRequestFailed) appear in a box over everything the module draws, until the user presses
/// OK. Several messages queue up and show one after another. A screen canvas of its own, sorted above the module's
/// UI root, on a persistent object. Main thread only.
/// </summary>
public sealed class DemoMessageBox : Behaviour
{
    /// <summary>Above the module's UI root (sorting order 0).</summary>
    public const int SORTING_ORDER = 1000;

    private readonly Queue<(string Title, string Text)> _pending = new();
    private Canvas? _canvas;
    private Text? _title;
    private Text? _text;
    private Button? _ok;
    private DemoHost? _host;

    /// <summary>The host whose messages are shown.</summary>
    public DemoHost? Host
    {
        get => _host;
        set
        {
            if (_host is not null)
            {
                _host.MessageShown -= Enqueue;
            }

            _host = value;
            if (_host is not null)
            {
                _host.MessageShown += Enqueue;
            }
        }
    }

    /// <summary>Whether a message is on screen.</summary>
    public bool IsShown => _canvas is not null && _canvas.SceneObject.ActiveSelf;

    /// <summary>The title and text on screen, or null.</summary>
    public (string Title, string Text)? Current => IsShown ? (_title!.Value, _text!.Value) : null;

    /// <summary>Messages waiting behind the one on screen.</summary>
    public int Waiting => _pending.Count;

    protected override void Awake()
    {
        _canvas = UiControls.CreateCanvas("Demo Message Box", RenderMode.ScreenSpaceOverlay, new Vector2(1280, 720), 0.5f);
        _canvas.SortingOrder = SORTING_ORDER;
        _canvas.Transform.SetParent(Transform, worldPositionStays: false);
        var shade = UiControls.Stretch(UiControls.CreateImage("Shade", _canvas.Transform, Vector2.Zero, Vector2.Zero, UiColor.FromBytes(0, 0, 0, 110)).RectTransform);
        var box = UiControls.CreateImage("Box", shade, Vector2.Zero, new Vector2(620, 220), UiControls.Panel);
        _title = UiControls.CreateText("Title", box.Transform, string.Empty, new Vector2(0, 70), new Vector2(580, 36), 22, TextAlign.MiddleCenter, UiColor.White);
        _text = UiControls.CreateText("Text", box.Transform, string.Empty, new Vector2(0, 10), new Vector2(580, 70), 20, TextAlign.MiddleCenter, UiControls.Face);
        _ok = UiControls.CreateButton("Button_OK", box.Transform, "OK", new Vector2(0, -70), new Vector2(140, 40));
        _ok.OnClick.AddListener(Dismiss);
        _canvas.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => Host = null;

    /// <summary>Shows the message at once, or after the ones before it.</summary>
    public void Enqueue(string title, string text)
    {
        _pending.Enqueue((title, text));
        if (!IsShown)
        {
            ShowNext();
        }
    }

    /// <summary>Closes the message on screen and shows the next one, if any (the OK button does this).</summary>
    public void Dismiss()
    {
        _canvas?.SceneObject.SetActive(false);
        ShowNext();
    }

    private void ShowNext()
    {
        if (_canvas is null || !_pending.TryDequeue(out var message))
        {
            return;
        }

        // The module's UI root brings the pointer events; before it exists the box brings its own.
        if (EventSystem.Current is null)
        {
            UiControls.CreateEventSystem().Transform.SetParent(Transform, worldPositionStays: false);
        }

        _title!.Value = message.Title;
        _text!.Value = message.Text;
        _canvas.SceneObject.SetActive(true);
    }
}
