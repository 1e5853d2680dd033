using System.Globalization;

namespace Vexel.App.Commands;

/// <summary>
/// The arguments after the command word: options (--name value, --name=value, or a flag --name) and
/// positional words. Options a command does not declare are kept in <see cref="Unknown"/>, so the command
/// line can refuse them by name instead of ignoring a misspelling.
/// </summary>
public sealed class CommandArguments
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly List<string> _positional = new();
    private readonly List<string> _unknown = new();

    /// <summary>Reads arguments with only the flags known; every other option takes a value and none is refused.</summary>
    public CommandArguments(IEnumerable<string> args, IReadOnlySet<string> flagsWithoutValue)
        : this(args, flagsWithoutValue, null)
    {
    }

    /// <param name="valueOptions">The options that take a value; null accepts any name.</param>
    public CommandArguments(IEnumerable<string> args, IReadOnlySet<string> flagsWithoutValue, IReadOnlySet<string>? valueOptions)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var arg = list[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length <= 2)
            {
                _positional.Add(arg);
                continue;
            }

            var eq = arg.IndexOf('=');
            var name = eq > 0 ? arg[2..eq] : arg[2..];
            var isFlag = flagsWithoutValue.Contains(name);
            if (!isFlag && valueOptions is not null && !valueOptions.Contains(name))
            {
                _unknown.Add("--" + name);
                continue;
            }

            if (eq > 0)
            {
                _options[name] = arg[(eq + 1)..];
            }
            else if (!isFlag && i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                _options[name] = list[++i];
            }
            else
            {
                _options[name] = null;
            }
        }
    }

    public IReadOnlyList<string> Positional => _positional;

    /// <summary>Options given that the command does not know, as written (with their dashes), in order.</summary>
    public IReadOnlyList<string> Unknown => _unknown;

    public bool Has(string name) => _options.ContainsKey(name);

    public string? Get(string name) => _options.TryGetValue(name, out var value) ? value : null;

    /// <summary>An integer option, or the default when absent; an unreadable value is reported and gives null.</summary>
    public int? GetInt(string name, int? fallback = null)
    {
        var text = Get(name);
        if (text is null)
        {
            if (Has(name))
            {
                Console.Error.WriteLine($"--{name} needs a whole number.");
                return null;
            }

            return fallback;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Console.Error.WriteLine($"--{name} needs a whole number, not \"{text}\".");
        return null;
    }
}
