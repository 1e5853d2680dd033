using System.CommandLine;
using Vexel.Content.Builder;

namespace Vexel.App.Commands;

/// <summary>
/// Builds the asset bundles, the manifest bundle and the packaged resources from the content sources; its
/// subcommand "content import" (see <see cref="ContentImportCommand"/>) builds a user's own bridge model into a
/// server's content.
/// </summary>
public sealed class ContentCommand : AppCommand
{
    private readonly Option<string?> _out = OptionKinds.Path("--out", "DIR", "Where the bundles (DIR/AssetBundles/Android) and packaged resources go.");
    private readonly Option<string?> _sources = OptionKinds.Path("--sources", "DIR", "The content sources (default: the shipped ones).");

    public ContentCommand()
        : base("content", "Builds the asset bundles and packaged resources; import builds a user's own bridge model into a server's content.")
    {
        _out.Required = true;
        Options.Add(_out);
        Options.Add(_sources);
        Subcommands.Add(new ContentImportCommand());
    }

    protected override int Run(ParseResult result) =>
        ContentTool.Run(result.GetValue(_out)!, result.GetValue(_sources), Console.Out, Console.Error);
}
