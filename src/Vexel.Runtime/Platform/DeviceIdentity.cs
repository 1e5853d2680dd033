using System.Security.Cryptography;
using System.Text;
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Platform;

/// <summary>
/// Works out the device's unique identifier: a hash of the machine's id and the user name, so the same user
/// on the same machine always gets the same value and nothing of either can be read back from it. It is an
/// identifier, not a secret. Where the machine has no id, a random one is made once and kept in a file under
/// the persistent data path.
/// </summary>
internal static class DeviceIdentity
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The identifier from a machine id and a user name: 40 lower-case hex digits.</summary>
    public static string FromMachineAndUser(string machineId, string userName)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"vexel3d-device|{machineId.Trim()}|{userName}"));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 20));
    }

    public static string Compute(string persistentDataPath)
    {
        var machineId = ReadMachineId();
        if (machineId is null)
        {
            machineId = ReadOrCreateStoredId(Path.Combine(persistentDataPath, "device-id"));
        }

        return FromMachineAndUser(machineId, Environment.UserName);
    }

    private static string? ReadMachineId()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim();
                    if (text.Length > 0)
                    {
                        return text;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Try the next place.
            }
        }

        return null;
    }

    /// <summary>The id kept in a file, made (and kept) when the file is missing or empty.</summary>
    internal static string ReadOrCreateStoredId(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var stored = File.ReadAllText(file).Trim();
                if (stored.Length > 0)
                {
                    return stored;
                }
            }

            var created = Guid.NewGuid().ToString("N");
            // Whole or not at all: a half-written id would give the device a second identity after a crash.
            AtomicFile.WriteAllText(file, created);
            return created;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id could not be kept in {file}: {ex.Message}");
            return "unknown-machine";
        }
    }
}
