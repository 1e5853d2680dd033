using Vexel.App.Serving;
using Vexel.Content.Builder;
using Vexel.Content.Import;
using Vexel.Server.Store;

namespace Vexel.App.Commands;

/// <summary>
/// Builds the asset bundles, the manifest bundle and the packaged resources from the content sources; or, as
/// "content import MODEL --bridge ID", checks a user's own bridge model and builds it into a server's content for
/// that project (see <see cref="BridgeModelImport"/>), printing the report.
/// </summary>
public sealed class ContentCommand : ICommand
{
    public const string IMPORT = "import";

    public string Name => "content";

    public string Usage => "content --out DIR [--sources DIR] | content import MODEL.glb|MODEL.gltf --bridge PROJECT_ID [--millimetres] [--data DIR]";

    public string Summary => "Builds the asset bundles (DIR/AssetBundles/Android) and packaged resources; import checks a user's own glTF bridge model "
        + "against the project's unit records and builds it into the server's content (--data: the server's data folder, by default the standalone server's).";

    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "out", "sources", "bridge", "data" };

    public IReadOnlySet<string> FlagOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "millimetres" };

    public int Run(CommandArguments arguments)
    {
        if (arguments.Positional.Count > 0 && arguments.Positional[0] == IMPORT)
        {
            return Import(arguments);
        }

        var output = arguments.Get("out");
        if (string.IsNullOrEmpty(output) || arguments.Positional.Count > 0)
        {
            Console.Error.WriteLine($"usage: vexel3d {Usage}");
            return 2;
        }

        return ContentTool.Run(output, arguments.Get("sources"), Console.Out, Console.Error);
    }

    private int Import(CommandArguments arguments)
    {
        var project = arguments.GetInt("bridge");
        if (arguments.Positional.Count != 2 || project is null or <= 0)
        {
            Console.Error.WriteLine($"usage: vexel3d {Usage}");
            return 2;
        }

        var data = Path.GetFullPath(arguments.Get("data") ?? DataFolders.Server);
        var datasetInData = Path.Combine(data, "dataset");
        var options = new BridgeImportOptions(
            Path.GetFullPath(arguments.Positional[1]),
            project.Value,
            data,
            Directory.Exists(datasetInData) ? datasetInData : SupervisionDataset.DefaultFolder,
            Path.Combine(AppContext.BaseDirectory, ServedContent.CONFIG_SOURCE_FOLDER),
            arguments.Has("millimetres"));
        var report = BridgeModelImport.Run(options, ContentSources.Default);
        Console.Out.Write(report.ToText());
        if (report.Refusal is not null)
        {
            Console.Error.WriteLine("The model was not imported: " + report.Refusal + ".");
            return 1;
        }

        Console.Out.WriteLine("imported into " + data + " as " + BridgeModelImport.TemplateName(project.Value)
            + "; the next BridgeProgress of project " + project.Value + " shows it.");
        return 0;
    }
}
