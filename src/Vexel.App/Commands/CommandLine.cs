using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Reflection;

namespace Vexel.App.Commands;

/// <summary>
/// The executable's command line: the commands, the options common to all, and the handling of a line. A line
/// with a fault is refused with exit code 2, its reason and the command's usage on standard error, before the
/// command does anything; standard output carries only what a command is asked for (help, the version, the
/// server's URL, the host channel).
/// Besides --help and --version the line may open with the [suggest:POSITION] directive, which prints the
/// completions of the word at that position of the line given after it: what a shell's completion asks.
/// </summary>
public static class CommandLine
{
    /// <summary>Width the help text is wrapped to.</summary>
    public const int HELP_WIDTH = 80;

    /// <summary>The name the help and the usage lines give the executable.</summary>
    public const string EXECUTABLE = "vexel3d";

    private const string Description = "Vexel3D desktop: GIS and BIM views of construction projects, driven by a host over a text channel.";

    /// <summary>Every command the executable knows, in the order --help lists them.</summary>
    public static IReadOnlyList<AppCommand> Commands => Root.Value.Commands;

    /// <summary>The notes under the executable's own help: what every command shares.</summary>
    public static IReadOnlyList<HelpNote> RootNotes =>
    [
        new("Common options", "--help shows a command's options, keys and file formats; --version prints the version. An option a command does not know is an error."),
        new("Exit codes", "0 done; 1 failed (the log says why); 2 the command line was refused (the reason and the usage on standard error)."),
        new("State", "Keys, logs, the device cache, demo content and screenshots live under " + DataFolders.Root + " (set XDG_DATA_HOME to move it; delete it to start afresh)."),
    ];

    /// <summary>The version of the executable, as --version prints it.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            var version = informational ?? assembly.GetName().Version?.ToString() ?? "0";
            var plus = version.IndexOf('+');
            return plus > 0 ? version[..plus] : version;
        }
    }

    // Built once: the definition does not change, and parsing never writes to it.
    private static readonly Lazy<Definition> Root = new(Build);

    /// <summary>Parses a line without running anything: what a test or a caller that only needs values uses.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => Root.Value.Command.Parse(SplitAssignments(args), new ParserConfiguration
    {
        // Words are taken as typed: "@file" is a file name, not a file of more words, and "-ab" no bundle of flags.
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    });

    /// <summary>
    /// "--name=value" as the two words "--name" "value", before the parser sees it: the parser would take the word
    /// after an empty "--script=" for the value, so "--script= --headless" ran with a script named "--headless".
    /// </summary>
    private static List<string> SplitAssignments(IReadOnlyList<string> args)
    {
        var words = new List<string>(args.Count);
        var optionsEnded = false;
        foreach (var arg in args)
        {
            optionsEnded |= arg == "--";
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (!optionsEnded && arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                words.Add(arg[..eq]);
                words.Add(arg[(eq + 1)..]);
            }
            else
            {
                words.Add(arg);
            }
        }

        return words;
    }

    public static int Run(string[] args)
    {
        var result = Parse(args);
        var invocation = new InvocationConfiguration
        {
            Output = Console.Out,
            Error = Console.Error,
            // A command's own failures are logged and end in its exit code; anything else is a fault to see whole.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };

        // Help, the version and a directive (completion) answer whatever else the line holds.
        if (result.Action is NotedHelpAction or PrintVersionAction || result.Tokens.Any(t => t.Type == TokenType.Directive))
        {
            return result.Invoke(invocation);
        }

        var command = result.CommandResult.Command;
        if (command is RootCommand)
        {
            if (args.Length == 0)
            {
                Console.Out.Write(HelpText());
                return 0;
            }

            var first = result.UnmatchedTokens.FirstOrDefault() ?? args[0];
            Console.Error.WriteLine(first.StartsWith('-') ? $"Unknown option \"{first}\"." : $"Unknown command \"{first}\".");
            Console.Error.Write(HelpText());
            return 2;
        }

        var faults = UsageErrors.Of(result);
        if (faults.Count > 0)
        {
            var name = UsageText.PathOf(command)[(EXECUTABLE.Length + 1)..];
            foreach (var fault in faults)
            {
                Console.Error.WriteLine(name + ": " + fault);
            }

            Console.Error.Write(UsageText.Of(command));
            return 2;
        }

        return result.Invoke(invocation);
    }

    /// <summary>The executable's help, as --help prints it.</summary>
    public static string HelpText()
    {
        var output = new StringWriter();
        Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString();
    }

    /// <summary>Whether the option is one every command has (--help, --version), left out of usage lines.</summary>
    public static bool IsCommonOption(Option option) => option is HelpOption || option.Action is PrintVersionAction;

    private static Definition Build()
    {
        AppCommand[] commands =
        [
            new DemoCommand(),
            new HeadlessCommand(),
            new ServerCommand(),
            new SampleCommand(),
            new HostCommand(),
            new ContentCommand(),
        ];
        var root = new RootCommand(Description) { HelpName = EXECUTABLE };

        // Our own --help (only the POSIX names: "/h" is a path here) and --version, both after any command word.
        root.Options.Clear();
        root.Options.Add(new HelpOption("--help", "-h") { Action = new NotedHelpAction() });
        root.Options.Add(new Option<bool>("--version") { Description = "Show the version", Arity = ArgumentArity.Zero, Recursive = true, Action = new PrintVersionAction() });
        foreach (var command in commands)
        {
            root.Subcommands.Add(command);
        }

        // The words "help" and "version" work as the options do, as they always have.
        var help = new Command("help") { Hidden = true };
        help.SetAction(result => Write(result, HelpText()));
        var version = new Command("version") { Hidden = true };
        version.SetAction(result => Write(result, EXECUTABLE + " " + Version + Environment.NewLine));
        root.Subcommands.Add(help);
        root.Subcommands.Add(version);
        return new Definition(root, commands);
    }

    private static int Write(ParseResult result, string text)
    {
        result.InvocationConfiguration.Output.Write(text);
        return 0;
    }

    /// <summary>The root and the visible commands, as built.</summary>
    private sealed record Definition(RootCommand Command, IReadOnlyList<AppCommand> Commands);
}
