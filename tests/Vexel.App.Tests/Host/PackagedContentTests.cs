/*
 * Installs the packaged content into a temporary folder of its own and loads the UI root back by
 * name, which shows that Install both writes the file and makes its folder known to
 * PackagedResources.
 */
using Vexel.App.Host;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel.App.Tests.Host;

public sealed class PackagedContentTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-packaged-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_host_command_builds_the_packaged_ui_root_so_the_module_can_load_it_by_name()
    {
        // Instantiate is given no world, so one has to be current before the template is made.
        using var world = new World(new SteppingClock());

        Assert.True(PackagedContent.Install(_folder));

        Assert.True(File.Exists(Path.Combine(_folder, "Resources", "uiroot.template")));
        var root = PackagedResources.Load<ObjectTemplate>("UIRoot")!.Instantiate()!;
        Assert.NotNull(root.Transform.Find("UICamera"));
    }
}
