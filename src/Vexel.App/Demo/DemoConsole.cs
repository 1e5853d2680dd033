using System.Numerics;
using System.Text;
using Vexel3D;
using Vexel.Runtime.Input;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;

namespace Vexel.App.Demo;

/// <summary>
/// The demo host's face, drawn in the immediate-mode pass over the module's own drawing: at the bottom, two key
/// lines (or the console line while it is open); above them a compact band with the last few lines of the
/// dialogue, older ones fading, and the last thing the host showed its user. F1 folds the band away and `?`
/// shows every key. The module's panel layers are lifted above what the face takes, so no panel ever runs
/// under it. Keys send common host commands (see <see cref="DemoKeys"/>); Enter or the key left of 1 opens the
/// line, where any raw command "code#@data" is typed and sent with Enter (Escape cancels). While the line is
/// open no key reaches the scene.
/// </summary>
public sealed class DemoConsole : Behaviour
{
    public const string FONT = "default";
    private const float FONT_SIZE = 18f;
    private const float LINE_HEIGHT = 22f;
    private const float CHAR_WIDTH = 10f;

    /// <summary>Characters the key column of the key overlay takes before what the key does.</summary>
    private const int KEY_COLUMN = 11;

    /// <summary>How far the face's text shrinks in a small window and grows in a large one, against 1280 x 720.</summary>
    private const float MIN_SCALE = 0.72f;
    private const float MAX_SCALE = 1.3f;
    private const float MARGIN = 10f;
    private const float PADDING = 6f;

    /// <summary>Dialogue lines the band shows; older ones fade.</summary>
    public const int DIALOGUE_LINES = 3;

    /// <summary>Logged once, when the demo's first frame has been drawn and shown (<see cref="DemoStartup"/>).</summary>
    public const string FIRST_FRAME_TEXT = "Demo: first frame.";

    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.62f);
    private static readonly Color OverlayColor = new(0.02f, 0.05f, 0.1f, 0.9f);
    private static readonly Color TitleColor = new(1f, 1f, 1f);
    private static readonly Color ToHostColor = new(0.6f, 0.82f, 1f);
    private static readonly Color ToModuleColor = new(0.62f, 1f, 0.62f);
    private static readonly Color NoticeColor = new(1f, 0.86f, 0.3f);
    private static readonly Color ConsoleColor = new(1f, 1f, 1f);
    private static readonly Color KeyColor = new(0.85f, 0.88f, 0.92f);

    private readonly StringBuilder _line = new();
    private readonly List<(string Text, Color Color)> _texts = new();
    private List<string> _keyLines = new();
    private int _shownVersion = -1;
    private int _shownWidth;
    private float _liftedBy = -1f;
    private float _scale = 1f;

    /// <summary>The host whose dialogue is shown and through which commands go.</summary>
    public DemoHost? Host { get; set; }

    /// <summary>The bridge keys, read with the console's own keys while the command line is closed.</summary>
    public DemoBridgeKeys? BridgeKeys { get; set; }

    /// <summary>Whether the dialogue band is drawn (F1 folds it away and back; the key lines stay).</summary>
    public bool PanelShown { get; private set; } = true;

    /// <summary>Whether the overlay with every key is shown (`?`; `?` or Escape closes it).</summary>
    public bool KeysShown { get; private set; }

    /// <summary>Whether the console line is open for typing.</summary>
    public bool Editing { get; private set; }

    /// <summary>The text typed so far on the console line.</summary>
    public string Line => _line.ToString();

    /// <summary>Pixels at the bottom of the window the face takes (key lines and, when shown, the band); panels stay above.</summary>
    public float ReservedHeight { get; private set; }

    protected override void Update()
    {
        var host = Host;
        if (host is null)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.F1))
        {
            PanelShown = !PanelShown;
        }

        if (!Editing)
        {
            ReadHotKeys(host);
            return;
        }

        var typed = Input.InputString;
        foreach (var c in typed)
        {
            if (!char.IsControl(c))
            {
                _line.Append(c);
            }
        }

        if (Input.GetKeyDownOrRepeat(KeyCode.Backspace) && _line.Length > 0)
        {
            _line.Length--;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            CloseLine();
        }
        else if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var command = _line.ToString().Trim();
            if (command.Length > 0)
            {
                host.Send(command);
            }

            CloseLine();
        }
    }

    private void ReadHotKeys(DemoHost host)
    {
        // Several quick taps can land in one frame; each is handled, none ends the others.
        if (Input.InputString.Contains('?', StringComparison.Ordinal))
        {
            KeysShown = !KeysShown;
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The overlay is the top panel while it is shown; otherwise the module's top panel goes back.
            if (KeysShown)
            {
                KeysShown = false;
            }
            else if (!DemoBack.CloseTopPanel() && !GisShown())
            {
                // Nothing to close in a BIM scene or the chart: back to the overview, as a host's back key goes.
                host.Send(APICommand.BackToGis);
            }
        }

        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.BackQuote))
        {
            // The characters typed with the opening key belong to no command.
            Editing = true;
            _line.Clear();
            return;
        }

        if (Input.GetKeyDown(KeyCode.G))
        {
            host.Send(APICommand.BackToGis);
        }

        if (Input.GetKeyDown(KeyCode.T))
        {
            host.ToggleTerrain();
        }

        if (Input.GetKeyDown(KeyCode.O))
        {
            host.Send(APICommand.InitOrganization, host.Organization.Json);
        }

        if (Input.GetKeyDown(KeyCode.R))
        {
            host.Send(APICommand.ResetCamera);
        }

        if (Input.GetKeyDown(KeyCode.F))
        {
            host.FocusNext();
        }

        if (Input.GetKeyDown(KeyCode.V))
        {
            DemoFit.FitCurrentProject(host, Screen.Height > 0 ? ReservedHeight / Screen.Height : 0f);
        }

        DemoTunnelKeys.Read(host);
        BridgeKeys?.ReadKeys();
    }

    private void CloseLine()
    {
        Editing = false;
        _line.Clear();
    }

    private float FontSize => FONT_SIZE * _scale;

    private float LineHeight => LINE_HEIGHT * _scale;

    private float CharWidth => CHAR_WIDTH * _scale;

    protected override void OnGui()
    {
        // The window's first frame is shown at once; the face follows in the next, since its first text makes the
        // glyph atlas from the UI font's large file.
        if (Vexel.Runtime.Timing.Time.FrameCount == 0)
        {
            return;
        }

        var host = Host;
        var pipeline = Vexel.Runtime.Rendering.RenderPipeline.Current;
        if (host is null || pipeline is null)
        {
            return;
        }

        var width = Screen.Width;
        var height = Screen.Height;
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var scale = Math.Clamp(Math.Min(width / 1280f, height / 720f), MIN_SCALE, MAX_SCALE);
        if (MathF.Abs(scale - _scale) > 1e-3f)
        {
            _scale = scale;
            _shownWidth = -1;
        }

        // The module's side list owns the left edge while it is on screen; the host's texts keep to its right.
        var left = MARGIN + SideListRight();
        var textWidth = (int)(width - left - MARGIN);
        if (host.Version != _shownVersion || textWidth != _shownWidth)
        {
            RebuildTexts(host, textWidth);
        }

        var overlay = pipeline.Overlay;
        var lines = Editing ? new List<string> { FitTail("> " + _line + "_", textWidth), "Enter sends the command, Escape cancels" } : _keyLines;
        var keysHeight = (LineHeight * lines.Count) + (2 * PADDING);
        overlay.AddRect(new Rect(left, MARGIN, textWidth, keysHeight), PanelColor);
        var y = MARGIN + keysHeight - PADDING;
        foreach (var text in lines)
        {
            overlay.AddText(FONT, text, new Vector2(left + MARGIN, y), FontSize, Editing ? ConsoleColor : KeyColor);
            y -= LineHeight;
        }

        var reserved = MARGIN + keysHeight;
        if (PanelShown && _texts.Count > 0)
        {
            var bandHeight = (LineHeight * _texts.Count) + (2 * PADDING);
            var bottom = reserved + PADDING;
            overlay.AddRect(new Rect(left, bottom, textWidth, bandHeight), PanelColor);
            y = bottom + bandHeight - PADDING;
            foreach (var (text, color) in _texts)
            {
                overlay.AddText(FONT, text, new Vector2(left + MARGIN, y), FontSize, color);
                y -= LineHeight;
            }

            reserved = bottom + bandHeight;
        }

        ReservedHeight = reserved + PADDING;
        LiftPanels(ReservedHeight);
        if (KeysShown)
        {
            DrawKeys(overlay, host, left, width, height);
        }
    }

    /// <summary>
    /// The overlay of every key, the mouse and the server, in the middle of the room right of
    /// <paramref name="left"/> (the module's side list is drawn over this pass, so the overlay keeps clear of it).
    /// </summary>
    private void DrawKeys(Vexel.Runtime.Rendering.DrawList2D overlay, DemoHost host, float left, int width, int height)
    {
        var maxChars = MaxChars((int)Math.Min(width - left - (3 * MARGIN), 720f));
        // A key and what it does stand in two columns: the font is proportional, so blanks would not line them up.
        var rows = new List<(string? Key, string Text, Color Color)> { (null, "Keys (? or Escape closes this)", TitleColor) };
        rows.AddRange(DemoKeys.All.Select(k => ((string?)k.Keys, Fit(k.Action, maxChars - KEY_COLUMN), KeyColor)));
        rows.AddRange(DemoKeys.Lines(maxChars, DemoKeys.MOUSE.Split(' '), " ").Select(l => ((string?)null, l, NoticeColor)));
        rows.Add((null, Fit(host.ServerBaseUrl is { } server ? "Server " + server : "Server starting", maxChars), ToHostColor));
        // Wrapped and cut by a character's room, the rows are narrower than that in the UI's font: the box takes what they do.
        var widest = rows.Max(r => (r.Key is null ? 0f : KEY_COLUMN * CharWidth) + DemoTextWidth.Of(r.Text, FontSize));
        var boxWidth = Math.Min(maxChars * CharWidth, widest) + (4 * MARGIN);
        var boxHeight = (rows.Count * LineHeight) + (2 * MARGIN);
        var x = Math.Max(left, left + ((width - left - boxWidth) / 2f));
        var bottom = Math.Max(MARGIN, (height - boxHeight) / 2f);
        overlay.AddRect(new Rect(x, bottom, boxWidth, boxHeight), OverlayColor);
        var y = bottom + boxHeight - MARGIN;
        foreach (var (key, text, color) in rows)
        {
            var textX = x + (2 * MARGIN);
            if (key is not null)
            {
                overlay.AddText(FONT, key, new Vector2(textX, y), FontSize, color);
                textX += KEY_COLUMN * CharWidth;
            }

            overlay.AddText(FONT, text, new Vector2(textX, y), FontSize, color);
            y -= LineHeight;
        }
    }

    /// <summary>
    /// Lifts the bottom of the module's panel layers (the background layer aside) above the face, so a panel
    /// anchored to the bottom of the window stands just over it. Only when the height changes.
    /// </summary>
    private void LiftPanels(float pixels)
    {
        if (MathF.Abs(pixels - _liftedBy) < 0.5f || UIManager.Existing is not { } ui)
        {
            return;
        }

        var scale = ui.RootCanvas is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;
        foreach (var level in new[] { UILevel.AnimationUnderPage, UILevel.Common, UILevel.AnimationOnPage, UILevel.PopUI, UILevel.Const, UILevel.Toast, UILevel.Forward })
        {
            if (ui.GetLayerNode(level) is RectTransform layer)
            {
                layer.OffsetMin = new Vector2(layer.OffsetMin.X, pixels / scale);
            }
        }

        _liftedBy = pixels;
    }

    /// <summary>
    /// Whether the GIS overview is on show: its side list is open and the chart, which covers it, is not. Before the
    /// module has started (the first frames, while its content is checked) there is no UI to ask, and asking would
    /// make one.
    /// </summary>
    private static bool GisShown() =>
        SystemManager.Instance is not null
        && UIMgr.GetPanel(UI_Location.NAME) is { } list && list.SceneObject.ActiveInHierarchy
        && UIMgr.GetPanel(UI_Organization.NAME) is not { SceneObject.ActiveInHierarchy: true };

    /// <summary>The screen x of the right edge of the GIS side list where it is on screen and not under the chart, else 0.</summary>
    private static float SideListRight() => GisShown() ? SideListEdge() : 0f;

    private static float SideListEdge()
    {
        if (UIMgr.GetPanel(UI_Location.NAME) is not { } panel || !panel.SceneObject.ActiveInHierarchy || panel.Transform is not RectTransform rect)
        {
            return 0f;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return Math.Max(0f, corners[2].X);
    }

    /// <summary>The band's texts change only with the dialogue (or the window width), not every frame.</summary>
    private void RebuildTexts(DemoHost host, int width)
    {
        _shownVersion = host.Version;
        _shownWidth = width;
        var maxChars = MaxChars(width);
        _keyLines = DemoKeys.Lines(maxChars, DemoKeys.ShortItems());
        if (_keyLines.Count > 2)
        {
            // A narrow window: the first line starts with "? keys", so every key is still one key away.
            _keyLines = [_keyLines[0], Fit(string.Join("   ", _keyLines.Skip(1)), maxChars)];
        }

        _texts.Clear();
        var notices = host.Notices;
        if (notices.Count > 0)
        {
            _texts.Add((FitBand("! " + notices[^1].Text, maxChars, width), NoticeColor));
        }

        var dialogue = host.Dialogue;
        var first = Math.Max(0, dialogue.Count - DIALOGUE_LINES);
        for (var i = dialogue.Count - 1; i >= first; i--)
        {
            var line = dialogue[i];
            var toHost = line.Direction == DemoDirection.ModuleToHost;
            var color = toHost ? ToHostColor : ToModuleColor;
            // The newest line is drawn lowest and brightest; each older one fades a step.
            var fade = 1f - (0.28f * (dialogue.Count - 1 - i));
            _texts.Insert(notices.Count > 0 ? 1 : 0, (FitBand((toHost ? "module > host   " : "host > module   ") + NameOf(line.Text) + line.Text, maxChars, width), new Color(color.R, color.G, color.B, fade)));
        }
    }

    /// <summary>The command's name before its message ("SettingServer  "), or nothing for a code the module does not know.</summary>
    private static string NameOf(string message)
    {
        var split = message.IndexOf(APIManager.SPLIT_FLAG, StringComparison.Ordinal);
        var code = split <= 0 ? message.AsSpan() : message.AsSpan(0, split);
        return int.TryParse(code, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && Enum.IsDefined(typeof(APICommand), value)
            ? ((APICommand)value) + "  "
            : string.Empty;
    }

    /// <summary>Cuts a text longer than <paramref name="max"/> characters, marking the cut.</summary>
    private static string Fit(string text, int max) => text.Length <= max ? text : text[..(max - 3)] + "...";

    /// <summary>A band line cut to the band's characters and then, for wide (Chinese) characters, to its width in pixels.</summary>
    private string FitBand(string text, int max, int width) => DemoTextWidth.Fit(Fit(text, max), width - (2 * MARGIN), FontSize);

    /// <summary>Keeps the end of a line being typed, where the cursor is.</summary>
    private string FitTail(string text, int width)
    {
        var max = MaxChars(width);
        return text.Length <= max ? text : "..." + text[^(max - 3)..];
    }

    private int MaxChars(int width) => Math.Max(8, (int)((width - (2 * MARGIN)) / CharWidth));
}
