namespace Vexel.App.Demo;

/// <summary>
/// One line of a demo script: a host message (<c>code#@data</c>) and when it is sent, at a frame number or
/// after a number of seconds of the run; or the end of the run (<see cref="Quit"/>).
/// </summary>
public sealed record DemoScriptLine(int LineNumber, long? Frame, double? Seconds, string Message, bool Quit)
{
    /// <summary>Whether the line is due in a frame with the given number and game time.</summary>
    public bool IsDue(long frame, double seconds) => Frame is { } f ? frame >= f : seconds + 1e-9 >= Seconds;

    public override string ToString() => (Frame is { } f ? f + "" : Seconds + "s") + " " + (Quit ? DemoScript.QUIT : Message);
}
