namespace Vexel.App.Commands;

/// <summary>The main job: embedded server, window and demo host. Grows as the module does.</summary>
public sealed class DemoCommand : ICommand
{
    public string Name => "demo";

    public string Usage => "demo [--frames N] [--screenshot FILE]";

    public string Summary => "Runs the demo: embedded server, window and demo host.";

    public int Run(CommandArguments arguments)
    {
        Console.Error.WriteLine("The demo is not built yet: the runtime core is in place; the window, server and module arrive next.");
        Console.Error.WriteLine("Try: ./vexel3d headless --objects 1000 --frames 1000");
        return 0;
    }
}
