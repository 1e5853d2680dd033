using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Platform;

/// <summary>
/// What the app knows about the machine it runs on: the device identifier, its folders, the processor count
/// and the frame rate it paces itself at. Paths use forward slashes on every system and have no trailing slash.
/// </summary>
public static class PlatformServices
{
    private static readonly object Gate = new();
    private static string? _deviceId;
    private static string? _persistentDataPath;

    /// <summary>
    /// Stable per machine and user, not a secret: 40 hex digits, a hash of the machine id and the user name (or
    /// of an id made once and kept under <see cref="PersistentDataPath"/> where the machine has none).
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                return _deviceId ??= DeviceIdentity.Compute(PersistentDataPath);
            }
        }
    }

    /// <summary>The folder the application's files are installed in.</summary>
    public static string DataPath => Normalize(AppContext.BaseDirectory);

    /// <summary>Files packaged with the application, read as they are: the "StreamingAssets" folder beside it.</summary>
    public static string StreamingAssetsPath => DataPath + "/StreamingAssets";

    /// <summary>
    /// Where the application keeps files between runs: "vexel3d" under the user's data home ($XDG_DATA_HOME, or
    /// ~/.local/share; the roaming application data folder on Windows). Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (Gate)
            {
                if (_persistentDataPath is null)
                {
                    _persistentDataPath = ResolvePersistentDataPath(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());
                    try
                    {
                        Directory.CreateDirectory(_persistentDataPath);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Logging.Log.Warning($"The persistent data folder {_persistentDataPath} could not be made: {ex.Message}");
                    }
                }

                return _persistentDataPath;
            }
        }
    }

    /// <summary>Logical processors of the machine.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Width of the screen (the window's drawing area) in pixels.</summary>
    public static int ScreenWidth => Screen.Width;

    /// <summary>Height of the screen (the window's drawing area) in pixels.</summary>
    public static int ScreenHeight => Screen.Height;

    /// <summary>
    /// Frames per second the current world paces itself at (0: as fast as it can). Negative values are
    /// refused, leaving the rate as it was; outside any world reading gives 60 and setting does nothing.
    /// </summary>
    public static int TargetFrameRate
    {
        get => World.Current?.Time.TargetFrameRate ?? 60;
        set
        {
            if (value < 0)
            {
                Logging.Log.Error("Set failed! The target frame rate must be 0 or more.");
                return;
            }

            if (World.Current is { } world)
            {
                world.Time.TargetFrameRate = value;
            }
        }
    }

    /// <summary>The persistent folder for a given environment (exposed for tests).</summary>
    internal static string ResolvePersistentDataPath(Func<string, string?> environment, bool windows)
    {
        string root;
        if (windows)
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else
        {
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                root = xdg;
            }
            else
            {
                var home = environment("HOME");
                if (string.IsNullOrWhiteSpace(home))
                {
                    home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                }

                root = Path.Combine(string.IsNullOrWhiteSpace(home) ? Path.GetTempPath() : home, ".local", "share");
            }
        }

        return Normalize(Path.Combine(root, "vexel3d"));
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimEnd('/');
}
