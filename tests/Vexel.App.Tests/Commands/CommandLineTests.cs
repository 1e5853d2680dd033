using Vexel.App.Commands;

namespace Vexel.App.Tests.Commands;

/// <summary>Runs the command line with standard output and error captured; the console is shared, so one at a time.</summary>
[Collection(ConsoleCollection.NAME)]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("headless --frame 5", "headless: unknown option --frame.")]
    [InlineData("demo --headles", "demo: unknown option --headles.")]
    [InlineData("sample ui --frams 3 --sreenshot x.png", "sample: unknown options --frams, --sreenshot.")]
    [InlineData("sample --frams ui", "sample: unknown option --frams.")]
    [InlineData("server --prot=80", "server: unknown option --prot.")]
    [InlineData("content --out x --source y", "content: unknown option --source.")]
    [InlineData("headless -x", "headless: unknown option -x.")]
    public void An_unknown_or_misspelt_option_is_an_error_that_names_it(string line, string error)
    {
        var (code, output, errors) = Run(line);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        Assert.StartsWith(error + Environment.NewLine + "usage: vexel3d ", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("headless --frames x", "headless: --frames needs a whole number, not \"x\".")]
    [InlineData("headless --frames -3", "headless: --frames needs a number of 0 or more.")]
    [InlineData("headless --frames", "headless: --frames needs a value (N).")]
    [InlineData("server --port 70000", "server: --port needs a number from 0 (any free port) to 65535.")]
    [InlineData("server --bind nowhere", "server: --bind needs an IP address, not \"nowhere\".")]
    [InlineData("server --store mysql", "server: --store needs sqlite or postgres, not \"mysql\".")]
    [InlineData("demo --script= --headless", "demo: --script needs a file or folder name.")]
    [InlineData("demo extra", "demo: unexpected argument extra.")]
    [InlineData("demo --seconds 0", "demo: --seconds needs a number of 1 or more.")]
    [InlineData("demo --server http://127.0.0.1:1/VNTP", "demo: --server URL and --server-key FILE go together: the module encrypts its tokens with that server's public key.")]
    [InlineData("demo --server= --server-key k.pem", "demo: --server needs the server base URL.")]
    [InlineData("server --seed --reseed", "server: --seed (seed and end) and --reseed (seed, then serve) exclude each other.")]
    [InlineData("server --export=", "server: --export needs a folder.")]
    [InlineData("sample", "sample: SAMPLE is missing.")]
    [InlineData("sample xx", "sample: unknown sample \"xx\" (the samples: rendering, ui, resources, camera, streaming).")]
    [InlineData("sample ui camera", "sample: unexpected argument camera.")]
    public void A_value_the_command_cannot_use_is_refused_before_it_runs(string line, string error)
    {
        var (code, output, errors) = Run(line);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        Assert.StartsWith(error + Environment.NewLine + "usage: vexel3d " + line.Split(' ')[0] + " ", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("frob", "Unknown command \"frob\".")]
    [InlineData("--frob", "Unknown option \"--frob\".")]
    public void An_unknown_command_is_refused_with_the_list_of_commands(string line, string error)
    {
        var (code, output, errors) = Run(line);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        Assert.Equal(error + Environment.NewLine + CommandLine.HelpText(), errors);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("version")]
    [InlineData("demo --version")]
    public void Version_prints_the_version(string line)
    {
        var (code, output, _) = Run(line);

        Assert.Equal(0, code);
        Assert.Equal("vexel3d " + CommandLine.Version + Environment.NewLine, output);
        Assert.Matches(@"^\d+\.\d+\.\d+", CommandLine.Version);
    }

    [Fact]
    public void The_help_text_fits_its_columns_and_names_every_command_and_the_data_folder()
    {
        var help = CommandLine.HelpText();

        AssertFits(help);
        foreach (var command in CommandLine.Commands)
        {
            Assert.Contains("  " + command.Name, help, StringComparison.Ordinal);
        }

        Assert.Contains("--version", help, StringComparison.Ordinal);
        Assert.Contains("XDG_DATA_HOME", help, StringComparison.Ordinal);
        Assert.Equal(help, Run("help").Output);
        Assert.Equal(help, Run(string.Empty).Output);
    }

    [Theory]
    [InlineData("demo", "F1", "120 10101#@30", "drag 0 640 360 440 360 30")]
    [InlineData("sample", "streaming", "O, G", "95 key Z")]
    [InlineData("host", "--server-key <FILE>", "The supervision server's public key (PEM).", "--client-key <FILE>")]
    [InlineData("server", "--store <sqlite|postgres>", "--bind <ADDRESS>", "base URL only")]
    [InlineData("headless", "--objects <N>", "[default: 1000]", "[default: 600]")]
    [InlineData("content", "--out <DIR>", "import", "--sources <DIR>")]
    [InlineData("content import", "<MODEL.glb|MODEL.gltf>", "--bridge <PROJECT_ID>", "--millimetres")]
    public void Each_command_help_fits_its_columns_and_tells_its_options_keys_and_formats(string command, string first, string second, string third)
    {
        var (code, output, errors) = Run(command + " --help");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, errors);
        AssertFits(output);
        foreach (var text in new[] { first, second, third })
        {
            Assert.Contains(text, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Every_usage_line_fits_its_columns_and_lists_the_options_in_order()
    {
        foreach (var command in CommandLine.Commands)
        {
            AssertFits(UsageText.Of(command));
        }

        var host = CommandLine.Commands.OfType<HostCommand>().Single();
        Assert.StartsWith("usage: vexel3d host [--server-key FILE] [--client-key FILE] ", UsageText.Of(host), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_answers_even_a_line_with_faults()
    {
        var (code, output, errors) = Run("demo --help --frams");

        Assert.Equal(0, code);
        Assert.Contains("--screenshots <DIR>", output, StringComparison.Ordinal);
        Assert.Equal(string.Empty, errors);
    }

    [Theory]
    [InlineData("vexel3d de", "demo")]
    [InlineData("./vexel3d server --store ", "postgres\nsqlite")]
    [InlineData("vexel3d content import --m", "--millimetres")]
    public void The_suggest_directive_completes_the_word_at_the_position(string line, string completions)
    {
        var (code, output, errors) = Run(["[suggest:" + line.Length + "]", line]);

        Assert.Equal(0, code);
        Assert.Equal(completions.Replace("\n", Environment.NewLine, StringComparison.Ordinal) + Environment.NewLine, output);
        Assert.Equal(string.Empty, errors);
    }

    [Fact]
    public void Sample_names_are_offered_after_the_command()
    {
        var (_, output, _) = Run(["[suggest:15]", "vexel3d sample "]);

        Assert.All(SampleCommand.Samples, s => Assert.Contains(s.Name + Environment.NewLine, output, StringComparison.Ordinal));
    }

    [Fact]
    public void Words_are_taken_as_typed_and_values_may_follow_an_equals_sign()
    {
        var result = CommandLine.Parse(["content", "import", "@model.glb", "--bridge=1001"]);

        Assert.Empty(result.Errors);
        Assert.Equal("@model.glb", result.GetValue<string>("MODEL"));
        Assert.Equal(1001, result.GetValue<int?>("--bridge"));
    }

    [Fact]
    public void The_host_command_options_name_the_key_files_and_come_before_the_environment()
    {
        var result = CommandLine.Parse(["host", "--server-key", "server.pem", "--client-key", "/keys/client.pem"]);

        var keys = ((HostCommand)result.CommandResult.Command).KeysOf(result);

        Assert.Equal("file " + Path.GetFullPath("server.pem") + " (from --server-key)", keys.PublicKeySource);
        Assert.Equal("file /keys/client.pem (from --client-key)", keys.PrivateKeySource);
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
            Assert.All(UsageText.Of(command).Split(Environment.NewLine), line => Assert.Equal(line.Count(c => c == '['), line.Count(c => c == ']')));
        }

        // The help sets the keys in a column and wraps long actions: read it as one run of words.
        var demo = string.Join(' ', Run("demo --help").Output.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        Assert.All(Vexel.App.Demo.DemoKeys.Items(), item => Assert.Contains(item, demo, StringComparison.Ordinal));
        Assert.Contains("--seconds", demo, StringComparison.Ordinal);
    }

    [Fact]
    public void Known_options_and_flags_still_run_the_command()
    {
        var (code, output, errors) = Run("headless --objects 3 --frames 2");

        Assert.Equal(0, code);
        Assert.StartsWith("2 frames of 3 objects in ", output, StringComparison.Ordinal);
        Assert.Equal(string.Empty, errors);
    }

    private static void AssertFits(string text) =>
        Assert.All(text.Split(Environment.NewLine), line => Assert.True(line.Length <= CommandLine.HELP_WIDTH, $"too wide ({line.Length}): {line}"));

    internal static (int Code, string Output, string Errors) Run(string line) => Run(line.Length == 0 ? [] : line.Split(' '));

    internal static (int Code, string Output, string Errors) Run(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var oldOut = Console.Out;
        var oldError = Console.Error;
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            var code = CommandLine.Run(args);
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
