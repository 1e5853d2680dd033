using Vexel.Content.Builder;
using Vexel.Content.Generators.Timeline;
using Vexel.Content.Tests.Support;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel.Content.Tests.Timeline;

/// <summary>
/// The timeline panel template is kept in the sources as the document its generator writes. Set
/// VEXEL_WRITE_SOURCES=1 to write it again after changing the generator.
/// </summary>
public sealed class TimelinePanelTemplateTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_timeline_template_in_the_sources_is_the_one_its_generator_writes_with_every_bound_node()
    {
        var sources = ContentSources.Default();
        foreach (var (path, json) in TimelinePanels.Templates())
        {
            if (Environment.GetEnvironmentVariable("VEXEL_WRITE_SOURCES") == "1")
            {
                File.WriteAllText(Path.Combine(SourceTree.ContentSources(), path), json);
                continue;
            }

            Assert.True(sources.Files.ContainsKey(path), path + " is missing from the sources.");
            Assert.Equal(json, System.Text.Encoding.UTF8.GetString(sources.Files[path]));
            foreach (var node in new[] { "Slider_Date", "Text_Date", "Text_Counts", "Button_Play", "Button_Today", "Button_Mode" })
            {
                Assert.Contains("\"name\": \"" + node + "\"", json);
            }
        }
    }
}
