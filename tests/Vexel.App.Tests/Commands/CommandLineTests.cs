/*
 * Runs the command line inside the test process and checks the exit code, standard output and
 * standard error it leaves. Run does the work: it puts string writers in place of the console's,
 * calls CommandLine.Run and restores the console, and ContentImportCommandTests borrows it.
 * Because those writers belong to the whole process, a class that calls Run must be in the console
 * collection. Help text and key options are also read directly from CommandLine and HostCommand.
 */
using Vexel.App.Commands;

namespace Vexel.App.Tests.Commands;

/// <summary>Runs the command line with standard output and error captured; the console is shared, so one at a time.</summary>
[Collection(ConsoleCollection.NAME)]
public sealed class CommandLineTests
{
    /// <summary>
    /// The cases cover one and several unknown options, where the wording turns plural and keeps
    /// their order, and the equals form: "--prot=80" is reported as --prot, without its value. In
    /// the last case only --source is named, as --out is known.
    /// </summary>
    [Theory]
    [InlineData("headless --frame 5", "headless: unknown option --frame.")]
    [InlineData("demo --headles", "demo: unknown option --headles.")]
    [InlineData("sample ui --frams 3 --sreenshot x.png", "sample: unknown options --frams, --sreenshot.")]
    [InlineData("server --prot=80", "server: unknown option --prot.")]
    [InlineData("content --out x --source y", "content: unknown option --source.")]
    public void An_unknown_or_misspelt_option_is_an_error_that_names_it(string line, string error)
    {
        var (code, output, errors) = Run(line);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        // The usage that follows differs by command, so only its common beginning is compared.
        Assert.StartsWith(error + Environment.NewLine + "usage: vexel3d ", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("demo --version")]
    public void Version_prints_the_version(string line)
    {
        var (code, output, _) = Run(line);

        Assert.Equal(0, code);
        Assert.Equal("vexel3d " + CommandLine.Version + Environment.NewLine, output);
        // The pattern has no end anchor: a suffix after the three numbers passes, while two
        // numbers alone fail.
        Assert.Matches(@"^\d+\.\d+\.\d+", CommandLine.Version);
    }

    [Fact]
    public void The_help_text_fits_its_columns_and_names_every_command_and_the_data_folder()
    {
        var help = CommandLine.HelpText();

        Assert.All(help.Split(Environment.NewLine), line => Assert.True(line.Length <= CommandLine.HELP_WIDTH, $"too wide ({line.Length}): {line}"));
        foreach (var command in CommandLine.Commands)
        {
            // The two leading spaces look for an indented entry, so a mention within a sentence
            // does not count.
            Assert.Contains("  " + command.Name, help, StringComparison.Ordinal);
        }

        Assert.Contains("--version", help, StringComparison.Ordinal);
        Assert.Contains("XDG_DATA_HOME", help, StringComparison.Ordinal);
    }

    [Fact]
    public void The_host_command_help_names_the_key_options()
    {
        var (code, output, _) = Run("host --help");

        Assert.Equal(0, code);
        Assert.StartsWith("usage: vexel3d host [--server-key FILE] [--client-key FILE] ", output, StringComparison.Ordinal);
        // Help is wrapped to a width, so a phrase may be split over two lines; joining them with a
        // space lets the search find it.
        var text = output.ReplaceLineEndings(" ");
        Assert.Contains("--server-key: the server's public key", text, StringComparison.Ordinal);
        Assert.Contains("--client-key: the client's private key", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_host_command_options_name_the_key_files_and_come_before_the_environment()
    {
        var arguments = new CommandArguments(
            ["--server-key", "server.pem", "--client-key", "/keys/client.pem"],
            new HostCommand().FlagOptions,
            new HostCommand().ValueOptions);

        var keys = HostCommand.KeysOf(arguments);

        // A relative path is reported in full, resolved against the current directory.
        Assert.Equal("file " + Path.GetFullPath("server.pem") + " (from --server-key)", keys.PublicKeySource);
        Assert.Equal("file /keys/client.pem (from --client-key)", keys.PrivateKeySource);
        // Nothing creates server.pem, and KeysOf reports that as text instead of throwing.
        Assert.Equal("the file does not exist", keys.PublicKeyProblem);
    }

    [Fact]
    public void Every_command_s_help_fits_its_columns_and_the_demo_s_names_every_key()
    {
        foreach (var command in CommandLine.Commands)
        {
            var (code, output, _) = Run(command.Name + " --help");

            Assert.Equal(0, code);
            Assert.All(output.Split(Environment.NewLine), line => Assert.True(line.Length <= CommandLine.HELP_WIDTH, $"{command.Name}: too wide ({line.Length}): {line}"));
            // Brackets must balance on each line, so a wrap inside an optional group, such as
            // "[--out" with "DIR]" below it, fails.
            Assert.All(CommandLine.UsageLines(command).Split(Environment.NewLine), line => Assert.Equal(line.Count(c => c == '['), line.Count(c => c == ']')));
        }

        // Trimming each line before joining also removes the indentation of wrapped lines, which
        // would otherwise break up a key's text.
        var demo = string.Join(' ', Run("demo --help").Output.Split(Environment.NewLine, StringSplitOptions.TrimEntries));
        Assert.All(Vexel.App.Demo.DemoKeys.Items(), item => Assert.Contains(item, demo, StringComparison.Ordinal));
        Assert.Contains("--seconds", demo, StringComparison.Ordinal);
    }

    [Fact]
    public void Known_options_and_flags_still_run_the_command()
    {
        var (code, output, errors) = Run("headless --objects 3 --frames 2");

        Assert.Equal(0, code);
        // The elapsed time comes next and varies, so the comparison stops before it.
        Assert.StartsWith("2 frames of 3 objects in ", output, StringComparison.Ordinal);
        Assert.Equal(string.Empty, errors);
    }

    /// <summary>
    /// Splits at each single space without any quoting: a path with a space becomes two arguments,
    /// and a double space yields an empty one.
    /// </summary>
    internal static (int Code, string Output, string Errors) Run(string line)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var oldOut = Console.Out;
        var oldError = Console.Error;
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            var code = CommandLine.Run(line.Split(' '));
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            // Restored even when the command throws; otherwise later tests would write into these
            // abandoned writers.
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
