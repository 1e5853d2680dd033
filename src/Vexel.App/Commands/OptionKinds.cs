using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace Vexel.App.Commands;

/// <summary>
/// The kinds of option the commands take, each typed, with its value checked while the line is parsed and a
/// refusal worded for the person who typed it ("--frames needs a whole number, not "x"."), so a command's
/// action only ever sees values it can use.
/// </summary>
public static class OptionKinds
{
    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>]; absent is null.</summary>
    /// <param name="range">How the refusal of a number out of range says what is wanted, e.g. "a number of 0 or more".</param>
    public static Option<int?> WholeNumber(string name, string helpName, string description, int min = int.MinValue, int max = int.MaxValue, string? range = null) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = WholeNumberParser(name, min, max, range),
        };

    /// <summary>"--frames N": how many frames a run lasts; absent is null, no limit.</summary>
    public static Option<int?> FrameLimit(string description) =>
        WholeNumber("--frames", "N", description, min: 0, range: "a number of 0 or more");

    /// <summary>A count of 0 or more; absent is <paramref name="fallback"/>, which the help shows.</summary>
    public static Option<int> Count(string name, string helpName, string description, int fallback)
    {
        var parse = WholeNumberParser(name, 0, int.MaxValue, "a number of 0 or more");
        return new(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => fallback,
            CustomParser = result => parse(result) ?? fallback,
        };
    }

    /// <summary>A file or folder name, not blank; absent is null. The name is kept as written (relative names stay relative).</summary>
    public static Option<string?> Path(string name, string helpName, string description, string what = "a file or folder name") =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = Single(result);
                if (string.IsNullOrWhiteSpace(text))
                {
                    result.AddError($"{name} needs {what}.");
                    return null;
                }

                return text;
            },
        };

    /// <summary>One of a fixed set of words; absent is the first of them. The words are offered to shell completion.</summary>
    public static Option<string> Choice(string name, string description, params string[] words)
    {
        var option = new Option<string>(name)
        {
            HelpName = string.Join('|', words),
            Description = description,
            DefaultValueFactory = _ => words[0],
            CustomParser = result =>
            {
                var text = Single(result);
                if (!words.Contains(text, StringComparer.Ordinal))
                {
                    result.AddError($"{name} needs {string.Join(" or ", words)}, not \"{text}\".");
                    return words[0];
                }

                return text;
            },
        };
        option.CompletionSources.Add(words);
        return option;
    }

    /// <summary>An IP address; absent is <paramref name="fallback"/>.</summary>
    public static Option<IPAddress> Address(string name, string helpName, string description, IPAddress fallback) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => fallback,
            CustomParser = result =>
            {
                var text = Single(result);
                if (!IPAddress.TryParse(text, out var address))
                {
                    result.AddError($"{name} needs an IP address, not \"{text}\".");
                    return fallback;
                }

                return address;
            },
        };

    private static Func<ArgumentResult, int?> WholeNumberParser(string name, int min, int max, string? range) => result =>
    {
        var text = Single(result);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"{name} needs a whole number, not \"{text}\".");
            return null;
        }

        if (value < min || value > max)
        {
            result.AddError($"{name} needs {range ?? $"a number from {min} to {max}"}.");
            return null;
        }

        return value;
    };

    /// <summary>
    /// Whether the line names the option. What a validator of several options asks: their values may not be read
    /// there, as a value the option's own check refused throws when read.
    /// </summary>
    public static bool Names(this CommandResult command, Option option) => command.GetResult(option) is { Implicit: false };

    /// <summary>An option that takes no value: present or not.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>The option's one value as typed (the parser has already checked that there is exactly one).</summary>
    private static string Single(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
}
