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
/// The demo host's face: an overlay with the last lines of the dialogue and what the host showed its user,
/// and a console line. Keys send common host commands (F the next project, G back to GIS, T terrain on and off, O the
/// organization chart, R reset the camera, F1 hide or show the dialogue); Enter or the key left of 1 opens the line, where any raw command
/// "code#@data" is typed and sent with Enter (Escape cancels). Drawn in the immediate-mode pass, over the
/// module's own drawing.
/// </summary>
public sealed class DemoConsole : Behaviour
{
    public const string FONT = "default";
    private const float FONT_SIZE = 18f;
    private const float LINE_HEIGHT = 22f;
    private const float CHAR_WIDTH = 11.5f;
    private bool _firstFrameSeen;

    private const int DIALOGUE_LINES = 6;

    /// <summary>Logged once, in the first frame of the demo.</summary>
    public const string FIRST_FRAME_TEXT = "Demo: first frame.";
    private const int NOTICE_LINES = 3;

    private const string KEY_HELP = "F next project   G back to GIS   T terrain on/off   " + DemoBridgeKeys.KEY_HELP + "   O organization chart   R reset camera   " + DemoTunnelKeys.HELP + "   Enter or ` command   F1 panel";

    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.62f);
    private static readonly Color TitleColor = new(1f, 1f, 1f);
    private static readonly Color ToHostColor = new(0.6f, 0.82f, 1f);
    private static readonly Color ToModuleColor = new(0.62f, 1f, 0.62f);
    private static readonly Color NoticeColor = new(1f, 0.86f, 0.3f);
    private static readonly Color ConsoleColor = new(1f, 1f, 1f);

    private readonly StringBuilder _line = new();
    private readonly List<(string Text, Color Color)> _texts = new();
    private int _shownVersion = -1;
    private int _shownWidth;
    private string _consoleText = KEY_HELP;

    /// <summary>The host whose dialogue is shown and through which commands go.</summary>
    public DemoHost? Host { get; set; }

    /// <summary>The bridge keys, read with the console's own keys while the command line is closed.</summary>
    public DemoBridgeKeys? BridgeKeys { get; set; }

    /// <summary>Whether the dialogue panel is drawn (F1 hides and shows it; the console line stays).</summary>
    public bool PanelShown { get; private set; } = true;

    /// <summary>Whether the console line is open for typing.</summary>
    public bool Editing { get; private set; }

    /// <summary>The text typed so far on the console line.</summary>
    public string Line => _line.ToString();

    protected override void Update()
    {
        if (!_firstFrameSeen)
        {
            // A mark in the log for start-up timings: the process has reached its first frame.
            _firstFrameSeen = true;
            Vexel.Runtime.Logging.Log.Info(FIRST_FRAME_TEXT);
        }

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

        _consoleText = Editing ? "> " + _line + "_" : KEY_HELP;
    }

    private void ReadHotKeys(DemoHost host)
    {
        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.BackQuote))
        {
            // The characters typed with the opening key belong to no command.
            Editing = true;
            _line.Clear();
            _consoleText = "> _";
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

        DemoTunnelKeys.Read(host);
        BridgeKeys?.ReadKeys();
    }

    private void CloseLine()
    {
        Editing = false;
        _line.Clear();
    }

    protected override void OnGui()
    {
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

        // The module's side list owns the left edge while it is on screen; the host's texts keep to its right.
        var left = 10f + SideListRight();
        var textWidth = (int)(width - left + 10f);
        if (host.Version != _shownVersion || textWidth != _shownWidth)
        {
            RebuildTexts(host, textWidth);
        }

        var overlay = pipeline.Overlay;
        overlay.AddRect(new Rect(left, 10f, width - left - 10f, LINE_HEIGHT + 12f), PanelColor);
        overlay.AddText(FONT, Editing ? FitTail(_consoleText, textWidth) : Fit(_consoleText, textWidth), new Vector2(left + 10f, 16f + LINE_HEIGHT), FONT_SIZE, ConsoleColor);
        if (!PanelShown)
        {
            return;
        }

        var panelHeight = 16f + (LINE_HEIGHT * _texts.Count);
        // Just above the command line, so the far terrain at the top of the view, where distant projects stand, stays clear.
        var bottom = 10f + LINE_HEIGHT + 12f + 6f;
        overlay.AddRect(new Rect(left, bottom, width - left - 10f, panelHeight), PanelColor);
        var y = bottom + panelHeight - 8f;
        foreach (var (text, color) in _texts)
        {
            overlay.AddText(FONT, text, new Vector2(left + 10f, y), FONT_SIZE, color);
            y -= LINE_HEIGHT;
        }
    }

    /// <summary>The screen x of the right edge of the GIS side list where it is on screen, else 0.</summary>
    private static float SideListRight()
    {
        if (UIMgr.GetPanel(UI_Location.NAME) is not { } panel || !panel.SceneObject.ActiveInHierarchy || panel.Transform is not RectTransform rect)
        {
            return 0f;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return Math.Max(0f, corners[2].X);
    }

    /// <summary>The panel's texts change only with the dialogue (or the window width), not every frame.</summary>
    private void RebuildTexts(DemoHost host, int width)
    {
        _shownVersion = host.Version;
        _shownWidth = width;
        _texts.Clear();
        _texts.Add((Fit("Vexel3D demo host   server " + host.ServerBaseUrl + "   " + host.Received + " message(s) from the module", width), TitleColor));
        var dialogue = host.Dialogue;
        for (var i = Math.Max(0, dialogue.Count - DIALOGUE_LINES); i < dialogue.Count; i++)
        {
            var line = dialogue[i];
            var toHost = line.Direction == DemoDirection.ModuleToHost;
            _texts.Add((Fit((toHost ? "module > host   " : "host > module   ") + NameOf(line.Text) + line.Text, width), toHost ? ToHostColor : ToModuleColor));
        }

        var notices = host.Notices;
        for (var i = Math.Max(0, notices.Count - NOTICE_LINES); i < notices.Count; i++)
        {
            _texts.Add((Fit("! " + notices[i].Text, width), NoticeColor));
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

    /// <summary>Cuts a text that would run past the right edge, marking the cut.</summary>
    private static string Fit(string text, int width)
    {
        var max = MaxChars(width);
        return text.Length <= max ? text : text[..(max - 3)] + "...";
    }

    /// <summary>Keeps the end of a line being typed, where the cursor is.</summary>
    private static string FitTail(string text, int width)
    {
        var max = MaxChars(width);
        return text.Length <= max ? text : "..." + text[^(max - 3)..];
    }

    private static int MaxChars(int width) => Math.Max(8, (int)((width - 40f) / CHAR_WIDTH));
}
