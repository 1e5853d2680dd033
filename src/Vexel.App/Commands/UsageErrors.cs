using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vexel.App.Commands;

/// <summary>
/// What is wrong with a parsed command line, in the words a refusal prints. An option the command does not know
/// is always a fault, named as typed, never a value taken for an argument or silently ignored: a misspelt
/// "--headles" must not start a window. The parser would hand such a word to an argument that takes any word,
/// so every word that looks like an option and did not parse as one is looked at here.
/// </summary>
public static class UsageErrors
{
    /// <summary>The faults of the line, each a sentence; none when the command can run.</summary>
    public static IReadOnlyList<string> Of(ParseResult result)
    {
        var unknown = UnknownOptions(result);
        if (unknown.Count > 0)
        {
            // Anything else wrong is most likely the same slip seen again (the value after a misspelt option).
            return [(unknown.Count == 1 ? "unknown option " : "unknown options ") + string.Join(", ", unknown) + "."];
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            return [(result.UnmatchedTokens.Count == 1 ? "unexpected argument " : "unexpected arguments ") + string.Join(", ", result.UnmatchedTokens) + "."];
        }

        return result.Errors.Select(Describe).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Words that look like options ("--name", "--name=value", "-x") but are none of the command's, in order.</summary>
    public static IReadOnlyList<string> UnknownOptions(ParseResult result)
    {
        var names = new List<string>();
        foreach (var token in result.Tokens)
        {
            if (token.Type == TokenType.DoubleDash)
            {
                break;
            }

            if (token.Type == TokenType.Argument && LooksLikeOption(token.Value))
            {
                var end = token.Value.IndexOfAny(['=', ':']);
                var name = end > 0 ? token.Value[..end] : token.Value;
                if (!names.Contains(name, StringComparer.Ordinal))
                {
                    names.Add(name);
                }
            }
        }

        return names;
    }

    /// <summary>A word starting with a dash that is not a number ("-1" is a value, if an unusable one).</summary>
    private static bool LooksLikeOption(string word) =>
        word.Length > 1 && word[0] == '-' && !double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static string Describe(ParseError error)
    {
        // Said our way where the library's wording would mislead ("Required argument missing for option" of an
        // option that is there but lacks its value).
        switch (error.SymbolResult)
        {
            case OptionResult { IdentifierToken: null } absent:
                return $"{absent.Option.Name} {absent.Option.HelpName} is required.".Replace("  ", " ", StringComparison.Ordinal);
            case OptionResult { Tokens.Count: 0 } option when option.Option.Arity.MinimumNumberOfValues > 0:
                return $"{option.Option.Name} needs a value ({option.Option.HelpName ?? "a value"}).";
            case ArgumentResult { Tokens.Count: 0 } argument when argument.Argument.Arity.MinimumNumberOfValues > 0:
                return $"{argument.Argument.HelpName ?? argument.Argument.Name} is missing.";
        }

        var message = error.Message.TrimEnd();
        return message.EndsWith('.') ? message : message + ".";
    }
}
