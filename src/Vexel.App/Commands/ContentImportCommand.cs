/*
 * Declares the command line of the model import and turns one parsed line into an import run. The
 * constructor registers the argument and options with the parser, which fills them before Run is
 * called; Run resolves them to absolute paths, passes them to BridgeModelImport in one options
 * record, and maps the report to output and an exit code.
 */
using System.CommandLine;
using Vexel.App.Serving;
using Vexel.Content.Builder;
using Vexel.Content.Import;
using Vexel.Server.Store;

namespace Vexel.App.Commands;

/// <summary>
/// "content import MODEL --bridge ID": checks a user's own glTF bridge model against the project's unit records
/// and builds it into a server's content for that project (see <see cref="BridgeModelImport"/>), printing the
/// report. A refused model leaves the server's content as it was and ends with exit code 1.
/// </summary>
public sealed class ContentImportCommand : AppCommand
{
    public const string IMPORT = "import";

    private readonly Argument<string> _model = new("MODEL") { Description = "The bridge model, a .glb or .gltf file.", HelpName = "MODEL.glb|MODEL.gltf" };
    private readonly Option<int?> _bridge = OptionKinds.WholeNumber("--bridge", "PROJECT_ID", "The bridge project the model is of.", 1, int.MaxValue, "a project id of 1 or more");
    private readonly Option<bool> _millimetres = OptionKinds.Flag("--millimetres", "The model's lengths are millimetres, not metres.");
    private readonly Option<string?> _data = OptionKinds.Path("--data", "DIR", "The server's data folder (default: the standalone server's).");

    public ContentImportCommand()
        : base(IMPORT, "Checks a user's own glTF bridge model against the project's unit records and builds it into the server's content.")
    {
        // Run unwraps the project id without a null check and relies on this: the parser refuses a
        // line that lacks --bridge.
        _bridge.Required = true;
        Arguments.Add(_model);
        Options.Add(_bridge);
        Options.Add(_millimetres);
        Options.Add(_data);
    }

    public override IReadOnlyList<HelpNote> Notes =>
    [
        new("Result", "The report of the checks on standard output; a refused model is named on standard error with exit code 1 and leaves the server's content as it was. An imported model is shown by the next BridgeProgress of its project."),
    ];

    protected override int Run(ParseResult result)
    {
        var project = result.GetValue(_bridge)!.Value;
        var data = Path.GetFullPath(result.GetValue(_data) ?? DataFolders.Server);
        // A dataset folder inside the data folder takes precedence, so the model is checked
        // against that server's own records; the default dataset is used only when no such folder
        // exists.
        var datasetInData = Path.Combine(data, "dataset");
        var options = new BridgeImportOptions(
            Path.GetFullPath(result.GetValue(_model)!),
            project,
            data,
            Directory.Exists(datasetInData) ? datasetInData : SupervisionDataset.DefaultFolder,
            Path.Combine(AppContext.BaseDirectory, ServedContent.CONFIG_SOURCE_FOLDER),
            result.GetValue(_millimetres));
        var report = BridgeModelImport.Run(options, ContentSources.Default);
        // The report is printed before the refusal is tested, so a refused model still shows its
        // checks on standard output.
        Console.Out.Write(report.ToText());
        // A non-null Refusal is the one sign of failure read here; its text is printed with a full
        // stop added.
        if (report.Refusal is not null)
        {
            Console.Error.WriteLine("The model was not imported: " + report.Refusal + ".");
            return 1;
        }

        Console.Out.WriteLine("imported into " + data + " as " + BridgeModelImport.TemplateName(project)
            + "; the next BridgeProgress of project " + project + " shows it.");
        return 0;
    }
}
