using System.Diagnostics.CodeAnalysis;
using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The module's two RSA keys: the client's private key (PEM, PKCS#1) and the server's public key (PEM,
/// SubjectPublicKeyInfo). They are settings of the installation, never part of the code. Each is looked for in
/// this order: an environment variable holding the PEM text, an environment variable naming a file, then the
/// key file in the "keys" folder of the application's persistent data. A key that is found nowhere is absent.
/// The private key's text is never logged or shown: <see cref="ToString"/> names only where the keys came from.
/// </summary>
public sealed class SystemKeySettings
{
    public const string PRIVATE_KEY_VARIABLE = "VEXEL3D_RSA_PRIVATE_KEY";
    public const string PRIVATE_KEY_FILE_VARIABLE = "VEXEL3D_RSA_PRIVATE_KEY_FILE";
    public const string PUBLIC_KEY_VARIABLE = "VEXEL3D_RSA_PUBLIC_KEY";
    public const string PUBLIC_KEY_FILE_VARIABLE = "VEXEL3D_RSA_PUBLIC_KEY_FILE";
    public const string KEYS_FOLDER = "keys";
    public const string PRIVATE_KEY_FILE = "client_private.pem";
    public const string PUBLIC_KEY_FILE = "server_public.pem";

    public SystemKeySettings(string? privateKeyPem, string? publicKeyPem, string privateKeySource, string publicKeySource)
    {
        PrivateKeyPem = string.IsNullOrWhiteSpace(privateKeyPem) ? null : privateKeyPem.Trim();
        PublicKeyPem = string.IsNullOrWhiteSpace(publicKeyPem) ? null : publicKeyPem.Trim();
        PrivateKeySource = PrivateKeyPem is null ? "none" : privateKeySource;
        PublicKeySource = PublicKeyPem is null ? "none" : publicKeySource;
    }

    /// <summary>The client's private key, or null when none is set.</summary>
    public string? PrivateKeyPem { get; }

    /// <summary>The server's public key, or null when none is set.</summary>
    public string? PublicKeyPem { get; }

    /// <summary>Where the private key came from (a variable's or a file's name), or "none".</summary>
    public string PrivateKeySource { get; }

    /// <summary>Where the public key came from, or "none".</summary>
    public string PublicKeySource { get; }

    [MemberNotNullWhen(true, nameof(PublicKeyPem))]
    public bool HasPublicKey => PublicKeyPem is not null;

    [MemberNotNullWhen(true, nameof(PrivateKeyPem))]
    public bool HasPrivateKey => PrivateKeyPem is not null;

    /// <summary>The keys given by the process environment and the persistent data folder.</summary>
    public static SystemKeySettings Resolve() =>
        Resolve(Environment.GetEnvironmentVariable, Vexel.Runtime.Platform.PlatformServices.PersistentDataPath);

    /// <summary>The keys given by an environment and a persistent data folder (exposed for tests).</summary>
    public static SystemKeySettings Resolve(Func<string, string?> environment, string persistentDataPath)
    {
        var folder = Path.Combine(persistentDataPath, KEYS_FOLDER);
        var (privatePem, privateSource) = Find(environment, PRIVATE_KEY_VARIABLE, PRIVATE_KEY_FILE_VARIABLE, Path.Combine(folder, PRIVATE_KEY_FILE));
        var (publicPem, publicSource) = Find(environment, PUBLIC_KEY_VARIABLE, PUBLIC_KEY_FILE_VARIABLE, Path.Combine(folder, PUBLIC_KEY_FILE));
        return new SystemKeySettings(privatePem, publicPem, privateSource, publicSource);
    }

    /// <summary>The two key files of a folder laid out as the persistent "keys" folder is.</summary>
    public static SystemKeySettings FromFolder(string keysFolder)
    {
        var privateFile = Path.Combine(keysFolder, PRIVATE_KEY_FILE);
        var publicFile = Path.Combine(keysFolder, PUBLIC_KEY_FILE);
        return new SystemKeySettings(ReadFile(privateFile), ReadFile(publicFile), "file " + privateFile, "file " + publicFile);
    }

    private static (string? Pem, string Source) Find(Func<string, string?> environment, string textVariable, string fileVariable, string defaultFile)
    {
        var text = environment(textVariable);
        if (!string.IsNullOrWhiteSpace(text))
        {
            return (text, "environment variable " + textVariable);
        }

        var file = environment(fileVariable);
        if (!string.IsNullOrWhiteSpace(file))
        {
            return (ReadFile(file), "file " + file + " (from " + fileVariable + ")");
        }

        return (ReadFile(defaultFile), "file " + defaultFile);
    }

    private static string? ReadFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The key file " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Where the keys came from; never the keys.</summary>
    public override string ToString() => "private key: " + PrivateKeySource + ", public key: " + PublicKeySource;
}
