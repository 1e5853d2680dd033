namespace Vexel3D;

/// <summary>
/// The host app's activity as the module sees it: an object whose named methods take one text. The module
/// calls only "_ExecuteCommand", with one module-to-host message per call, on the main thread.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls a method of the host activity with one argument.</summary>
    void Call(string methodName, string argument);
}
