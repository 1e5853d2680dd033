namespace Vexel.App.Commands;

/// <summary>The arguments after the command word: flags (--name or --name value) and positional words.</summary>
public sealed class CommandArguments
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly List<string> _positional = new();

    public CommandArguments(IEnumerable<string> args, IReadOnlySet<string> flagsWithoutValue)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var arg = list[i];
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2)
            {
                var eq = arg.IndexOf('=');
                if (eq > 0)
                {
                    _options[arg[2..eq]] = arg[(eq + 1)..];
                }
                else if (!flagsWithoutValue.Contains(arg[2..]) && i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    _options[arg[2..]] = list[++i];
                }
                else
                {
                    _options[arg[2..]] = null;
                }
            }
            else
            {
                _positional.Add(arg);
            }
        }
    }

    public IReadOnlyList<string> Positional => _positional;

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

        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Console.Error.WriteLine($"--{name} needs a whole number, not \"{text}\".");
        return null;
    }
}
