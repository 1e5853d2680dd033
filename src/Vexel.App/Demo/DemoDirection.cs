namespace Vexel.App.Demo;

/// <summary>Which way a line of the host dialogue went.</summary>
public enum DemoDirection
{
    /// <summary>The module sent it to the host.</summary>
    ModuleToHost,

    /// <summary>The host handed it to the module.</summary>
    HostToModule,

    /// <summary>Something the host shows its user (an inspection chosen, a message box, a failed request).</summary>
    Notice,
}
