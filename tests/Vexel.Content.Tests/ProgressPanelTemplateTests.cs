/*
 * Compares each template the generator produces with the copy kept in the sources, then parses it,
 * looks for the node names and instantiates it. With VEXEL_WRITE_SOURCES set to 1, the same loop
 * writes the files instead.
 */
using Vexel.Content.Builder;
using Vexel.Content.Generators;
using Vexel.Content.Tests.Support;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel.Content.Tests;

/// <summary>
/// The progress legend's template is kept in the sources as the document its generator writes. Set
/// VEXEL_WRITE_SOURCES=1 to write it again after changing the generator.
/// </summary>
public sealed class ProgressPanelTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_legend_template_in_the_sources_is_the_one_its_generator_writes_and_has_the_bound_nodes()
    {
        var sources = ContentSources.Default();
        foreach (var (path, json) in ProgressPanels.Templates())
        {
            // A writing run checks nothing, so the comparison needs another run without the
            // variable.
            if (Environment.GetEnvironmentVariable("VEXEL_WRITE_SOURCES") == "1")
            {
                File.WriteAllText(Path.Combine(SourceTree.ContentSources(), path), json);
                continue;
            }

            Assert.True(sources.Files.ContainsKey(path), path + " is missing from the sources.");
            // The comparison is exact text, so a difference in whitespace or line endings also
            // fails.
            Assert.Equal(json, System.Text.Encoding.UTF8.GetString(sources.Files[path]));
            var document = TemplateDocument.Parse(json, out var error);
            Assert.True(document is not null, error);
            var names = SourceTree.Names(document!.Root);
            Assert.All(["Legend", "Text_Title", "LayoutGroup_Rows", "Button_Row", "Image_Bar", "Text_Name", "Text_Count", "Text_Total", "Button_Unfinished", "Image_Finished", "Image_Unfinished"],
                n => Assert.Contains(n, names));
            Assert.NotNull(new ObjectTemplate(document).Instantiate());
        }
    }
}
