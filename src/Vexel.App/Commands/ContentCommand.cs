/*
 * Checks that an output folder was given and hands the build to ContentTool, whose result becomes
 * the exit code.
 */
using Vexel.Content.Builder;

namespace Vexel.App.Commands;

/// <summary>Builds the asset bundles, the manifest bundle and the packaged resources from the content sources.</summary>
public sealed class ContentCommand : ICommand
{
    public string Name => "content";

    public string Usage => "content --out DIR [--sources DIR]";

    public string Summary => "Builds the asset bundles (DIR/AssetBundles/Android) and packaged resources.";

    /// <summary>
    /// Run may only read names listed here, because the command line refuses others beforehand.
    /// </summary>
    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "out", "sources" };

    public int Run(CommandArguments arguments)
    {
        var output = arguments.Get("out");
        // Catches a missing --out, one without a value and "--out=" alike.
        if (string.IsNullOrEmpty(output))
        {
            Console.Error.WriteLine($"usage: vexel3d {Usage}");
            return 2;
        }

        return ContentTool.Run(output, arguments.Get("sources"), Console.Out, Console.Error);
    }
}
