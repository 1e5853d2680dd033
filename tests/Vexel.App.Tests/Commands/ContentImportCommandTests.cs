/*
 * Checks how "content import" fails, through CommandLineTests.Run: exit code 2 with the usage for
 * a malformed line, and 1 with a reason for a well-formed import that is refused. A temporary
 * folder made for each test holds the model and serves as the data folder.
 */
namespace Vexel.App.Tests.Commands;

/// <summary>The command line of "content import": its usage errors, and a refusal that reaches the exit code.</summary>
[Collection(ConsoleCollection.NAME)]
public sealed class ContentImportCommandTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vexel-import-command-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The last case lacks the word import, so the model is a stray argument of content itself and
    /// the message starts with "content:".
    /// </summary>
    [Theory]
    [InlineData("content import model.glb", "content import: --bridge PROJECT_ID is required.")]
    [InlineData("content import --bridge 1001", "content import: MODEL.glb|MODEL.gltf is missing.")]
    [InlineData("content import model.glb --bridge 0", "content import: --bridge needs a project id of 1 or more.")]
    [InlineData("content import a.glb b.glb --bridge 1001", "content import: unexpected argument b.glb.")]
    [InlineData("content model.glb --out x", "content: unexpected argument model.glb.")]
    public void An_import_without_one_model_and_a_project_is_a_usage_error(string line, string reason)
    {
        var (code, output, errors) = CommandLineTests.Run(line);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        Assert.StartsWith(reason + Environment.NewLine + "usage: vexel3d content ", errors, StringComparison.Ordinal);
        Assert.Contains("vexel3d content import MODEL.glb|MODEL.gltf --bridge PROJECT_ID", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_import_prints_why_and_fails()
    {
        // The path goes through Run's split at spaces, so the temporary folder's path must contain
        // none.
        var model = Path.Combine(_data, "model.glb");
        File.WriteAllBytes(model, [1, 2, 3]);

        var (code, _, errors) = CommandLineTests.Run("content import " + model + " --bridge 4242 --data " + _data);

        Assert.Equal(1, code);
        // The three bytes are no model either, yet the reason given is the unknown project.
        Assert.Contains("The model was not imported: the server has no project 4242.", errors, StringComparison.Ordinal);
        // The model must still be the folder's only entry: a refused import leaves no file or
        // folder behind.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_data), e => e != model);
    }
}
