using System.Diagnostics.CodeAnalysis;
using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The module's two RSA keys: the client's private key (PEM, PKCS#1) and the server's public key (PEM,
/// SubjectPublicKeyInfo). They are settings of the installation, never part of the code. Each is looked for in
/// this order: a file named by whoever starts the module (the host command's options), an environment variable
/// holding the PEM text, an environment variable naming a file, then the key file in the "keys" folder of the
/// application's persistent data. A key that is found nowhere is absent; a key that was named but cannot be read
/// (no such file, no permission, an empty file) is absent with its problem kept, so that start-up can say so and
/// refuse to send operations with a token it cannot make.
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

    public SystemKeySettings(string? privateKeyPem, string? publicKeyPem, string privateKeySource, string publicKeySource, string? privateKeyProblem = null, string? publicKeyProblem = null)
    {
        PrivateKeyPem = string.IsNullOrWhiteSpace(privateKeyPem) || privateKeyProblem is not null ? null : privateKeyPem.Trim();
        PublicKeyPem = string.IsNullOrWhiteSpace(publicKeyPem) || publicKeyProblem is not null ? null : publicKeyPem.Trim();
        PrivateKeyProblem = privateKeyProblem;
        PublicKeyProblem = publicKeyProblem;
        PrivateKeySource = PrivateKeyPem is null && privateKeyProblem is null ? "none" : privateKeySource;
        PublicKeySource = PublicKeyPem is null && publicKeyProblem is null ? "none" : publicKeySource;
    }

    /// <summary>The client's private key, or null when none is set.</summary>
    public string? PrivateKeyPem { get; }

    /// <summary>The server's public key, or null when none is set.</summary>
    public string? PublicKeyPem { get; }

    /// <summary>Where the private key came from (a variable's or a file's name), or "none".</summary>
    public string PrivateKeySource { get; }

    /// <summary>Where the public key came from, or "none".</summary>
    public string PublicKeySource { get; }

    /// <summary>Why the private key that was named cannot be had (it never holds the key), or null.</summary>
    public string? PrivateKeyProblem { get; }

    /// <summary>Why the public key that was named cannot be had, or null.</summary>
    public string? PublicKeyProblem { get; }

    [MemberNotNullWhen(true, nameof(PublicKeyPem))]
    public bool HasPublicKey => PublicKeyPem is not null;

    [MemberNotNullWhen(true, nameof(PrivateKeyPem))]
    public bool HasPrivateKey => PrivateKeyPem is not null;

    /// <summary>The keys given by the named files, the process environment and the persistent data folder.</summary>
    public static SystemKeySettings Resolve(KeyFile? privateKeyFile = null, KeyFile? publicKeyFile = null) =>
        Resolve(Environment.GetEnvironmentVariable, Vexel.Runtime.Platform.PlatformServices.PersistentDataPath, privateKeyFile, publicKeyFile);

    /// <summary>The keys given by named files, an environment and a persistent data folder (exposed for tests).</summary>
    public static SystemKeySettings Resolve(Func<string, string?> environment, string persistentDataPath, KeyFile? privateKeyFile = null, KeyFile? publicKeyFile = null)
    {
        var folder = Path.Combine(persistentDataPath, KEYS_FOLDER);
        var privateKey = Find(privateKeyFile, environment, PRIVATE_KEY_VARIABLE, PRIVATE_KEY_FILE_VARIABLE, Path.Combine(folder, PRIVATE_KEY_FILE));
        var publicKey = Find(publicKeyFile, environment, PUBLIC_KEY_VARIABLE, PUBLIC_KEY_FILE_VARIABLE, Path.Combine(folder, PUBLIC_KEY_FILE));
        return new SystemKeySettings(privateKey.Pem, publicKey.Pem, privateKey.Source, publicKey.Source, privateKey.Problem, publicKey.Problem);
    }

    /// <summary>The two key files of a folder laid out as the persistent "keys" folder is.</summary>
    public static SystemKeySettings FromFolder(string keysFolder)
    {
        var privateFile = Path.Combine(keysFolder, PRIVATE_KEY_FILE);
        var publicFile = Path.Combine(keysFolder, PUBLIC_KEY_FILE);
        return new SystemKeySettings(ReadFile(privateFile), ReadFile(publicFile), "file " + privateFile, "file " + publicFile);
    }

    private static (string? Pem, string Source, string? Problem) Find(KeyFile? given, Func<string, string?> environment, string textVariable, string fileVariable, string defaultFile)
    {
        if (given is not null && !string.IsNullOrWhiteSpace(given.Path))
        {
            var source = "file " + given.Path + " (from " + given.Origin + ")";
            var (pem, problem) = ReadNamedFile(given.Path);
            return (pem, source, problem);
        }

        var text = environment(textVariable);
        if (!string.IsNullOrWhiteSpace(text))
        {
            return (text, "environment variable " + textVariable, null);
        }

        var file = environment(fileVariable);
        if (!string.IsNullOrWhiteSpace(file))
        {
            var (pem, problem) = ReadNamedFile(file);
            return (pem, "file " + file + " (from " + fileVariable + ")", problem);
        }

        // The keys folder is only a place to look: a key missing there is simply not set.
        if (!File.Exists(defaultFile))
        {
            return (null, "none", null);
        }

        var (folderPem, folderProblem) = ReadNamedFile(defaultFile);
        return (folderPem, "file " + defaultFile, folderProblem);
    }

    /// <summary>The text of a file that was named as holding a key, or why there is none.</summary>
    private static (string? Pem, string? Problem) ReadNamedFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return (null, Directory.Exists(path) ? "it is a folder, not a file" : "the file does not exist");
            }

            var text = File.ReadAllText(path);
            return string.IsNullOrWhiteSpace(text) ? (null, "the file is empty") : (text, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, "the file cannot be read: " + ex.Message);
        }
    }

    private static string? ReadFile(string path)
    {
        var (pem, problem) = ReadNamedFile(path);
        if (problem is not null && File.Exists(path))
        {
            Log.Warning("The key file " + path + " cannot be read: " + problem);
        }

        return pem;
    }

    /// <summary>Where the keys came from; never the keys.</summary>
    public override string ToString() => "private key: " + PrivateKeySource + ", public key: " + PublicKeySource;
}
