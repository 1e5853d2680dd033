/*
 * Checks the values that the platform layer reports to an application: the device identifier, the
 * data folders and the target frame rate. Pure steps such as ResolvePersistentDataPath and
 * FromMachineAndUser are tested with made-up inputs, while the public properties are read on the
 * real machine. Only the frame rate test needs a world, since that setting is stored in the
 * world's time.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Platform;

public sealed class PlatformServicesTests
{
    [Fact]
    public void The_device_identifier_is_stable_hex_and_reveals_neither_machine_nor_user()
    {
        var id = PlatformServices.DeviceUniqueIdentifier;
        Assert.Equal(id, PlatformServices.DeviceUniqueIdentifier);
        // The identifier has a fixed form of 40 lower-case hex digits, whatever the length of the
        // names behind it.
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.DoesNotContain(Environment.UserName, id, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_identifier_depends_on_machine_and_user_and_on_nothing_else()
    {
        var a = DeviceIdentity.FromMachineAndUser("machine-1", "ann");
        // A trailing line break is ignored, so an id read from a text file gives the same result
        // as the bare value.
        Assert.Equal(a, DeviceIdentity.FromMachineAndUser("machine-1\n", "ann"));
        Assert.NotEqual(a, DeviceIdentity.FromMachineAndUser("machine-2", "ann"));
        Assert.NotEqual(a, DeviceIdentity.FromMachineAndUser("machine-1", "bob"));
    }

    [Fact]
    public void Without_a_machine_id_one_is_made_once_and_kept()
    {
        // The folder has a unique name and does not exist yet, so the first call has to create it
        // along with the file.
        var folder = Path.Combine(Path.GetTempPath(), "vexel-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(folder, "device-id");
            var first = DeviceIdentity.ReadOrCreateStoredId(file);
            Assert.True(File.Exists(file));
            // The second call must read the stored id. Making a new one would change the device's
            // identity on each start.
            Assert.Equal(first, DeviceIdentity.ReadOrCreateStoredId(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A data home that is null, empty or relative is not used, and the path falls back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/vexel3d")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/vexel3d")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/vexel3d")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/vexel3d")]
    public void The_persistent_path_is_vexel3d_under_the_data_home(string? xdg, string home, string expected)
    {
        // The lookup is passed in as a function, so the variables of the test process are neither
        // read nor changed. The windows flag fixes the rule on any system.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, PlatformServices.ResolvePersistentDataPath(name => env.GetValueOrDefault(name), windows: false));
    }

    [Fact]
    public void Application_paths_sit_beside_the_application_and_the_persistent_folder_exists()
    {
        // Paths are given with forward slashes and without a trailing one, so that a part can be
        // appended with a plain "/".
        Assert.Equal(AppContext.BaseDirectory.TrimEnd('/', '\\').Replace('\\', '/'), PlatformServices.DataPath);
        Assert.Equal(PlatformServices.DataPath + "/StreamingAssets", PlatformServices.StreamingAssetsPath);
        Assert.EndsWith("/vexel3d", PlatformServices.PersistentDataPath, StringComparison.Ordinal);
        Assert.True(Directory.Exists(PlatformServices.PersistentDataPath));
        Assert.Equal(Environment.ProcessorCount, PlatformServices.ProcessorCount);
    }

    [Fact]
    public void The_target_frame_rate_is_the_worlds_and_refuses_negative_values()
    {
        using var world = new World(new SteppingClock());
        using var log = LogCapture.Begin();
        // The static property writes through to the current world, so a world has to exist first.
        PlatformServices.TargetFrameRate = 30;
        Assert.Equal(30, world.Time.TargetFrameRate);
        Assert.Equal(30, Timing.Time.TargetFrameRate);

        // Zero is accepted as a value. It also sets the state that the refused -1 must leave in
        // place.
        PlatformServices.TargetFrameRate = 0;
        Assert.Equal(0, world.Time.TargetFrameRate);

        PlatformServices.TargetFrameRate = -1;
        Assert.Equal(0, PlatformServices.TargetFrameRate);
        Assert.True(log.Contains("Set failed!", LogLevel.Error));
    }
}
