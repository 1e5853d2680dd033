namespace Vexel.App.Commands;

/// <summary>The table of commands and the help text.</summary>
public static class CommandLine
{
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "headless", "help", "seed" };

    /// <summary>Every command the executable knows, in the order --help lists them.</summary>
    public static IReadOnlyList<ICommand> Commands { get; } =
    [
        new DemoCommand(),
        new HeadlessCommand(),
        new ServerCommand(),
        new SampleCommand(),
        new HostCommand(),
        new ContentCommand(),
    ];

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.Out.Write(HelpText());
            return 0;
        }

        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            Console.Error.WriteLine($"Unknown command \"{args[0]}\".");
            Console.Error.Write(HelpText());
            return 2;
        }

        var arguments = new CommandArguments(args.Skip(1), Flags);
        if (arguments.Has("help"))
        {
            Console.Out.WriteLine($"usage: vexel3d {command.Usage}");
            Console.Out.WriteLine(command.Summary);
            return 0;
        }

        return command.Run(arguments);
    }

    public static string HelpText()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Vexel3D desktop: GIS and BIM views of construction projects, driven by a host over a text channel.");
        text.AppendLine();
        text.AppendLine("usage: vexel3d <command> [options]");
        text.AppendLine();
        text.AppendLine("commands:");
        foreach (var command in Commands)
        {
            text.AppendLine($"  {command.Usage,-48} {command.Summary}");
        }

        text.AppendLine();
        text.AppendLine("common options: --help shows a command's usage.");
        return text.ToString();
    }
}
