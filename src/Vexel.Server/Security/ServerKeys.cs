using System.Security.Cryptography;
using Vexel.Runtime.Logging;

namespace Vexel.Server.Security;

/// <summary>
/// The server's RSA keys. The token blocks are 128 bytes, so keys are 1024-bit RSA. Keys are settings, looked for in
/// this order: the environment variable <see cref="PRIVATE_KEY_VARIABLE"/> (the PEM text), the environment variable
/// <see cref="PRIVATE_KEY_FILE_VARIABLE"/> (a path), then the key file in the data folder, created on first use.
/// </summary>
public static class ServerKeys
{
    public const int KEY_SIZE_BITS = 1024;
    public const string PRIVATE_KEY_VARIABLE = "VEXEL_SERVER_PRIVATE_KEY";
    public const string PRIVATE_KEY_FILE_VARIABLE = "VEXEL_SERVER_PRIVATE_KEY_FILE";
    public const string KEYS_FOLDER = "keys";
    public const string PRIVATE_KEY_FILE = "server_private.pem";
    public const string PUBLIC_KEY_FILE = "server_public.pem";

    /// <summary>A fresh key pair, for a new data folder, an embedded server or a test.</summary>
    public static ServerKeyPair Generate()
    {
        using var rsa = RSA.Create(KEY_SIZE_BITS);
        return new ServerKeyPair(rsa.ExportRSAPrivateKeyPem(), PublicKeyPemOf(rsa));
    }

    /// <summary>The public key (SubjectPublicKeyInfo PEM) of a PKCS#1 private key PEM.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var rsa = ImportPrivateKey(privateKeyPem);
        return PublicKeyPemOf(rsa);
    }

    /// <summary>
    /// The public key in the three-line form the module's setting holds (label, the whole Base64 body on one line,
    /// end label: 268 characters for a 1024-bit key). Any PEM reader takes it as well as the wrapped form.
    /// </summary>
    private static string PublicKeyPemOf(RSA rsa) =>
        "-----BEGIN PUBLIC KEY-----\n" + Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) + "\n-----END PUBLIC KEY-----";

    /// <summary>
    /// Reads a PEM private key, PKCS#1 ("RSA PRIVATE KEY", what <c>openssl genrsa -traditional</c> writes) or
    /// unencrypted PKCS#8 ("PRIVATE KEY", what OpenSSL 3 writes by default), and checks that it is an RSA key that
    /// fits the 128-byte token blocks. The messages say what is wrong with the key, never its contents.
    /// </summary>
    public static RSA ImportPrivateKey(string privateKeyPem)
    {
        if (string.IsNullOrWhiteSpace(privateKeyPem) || !PemEncoding.TryFind(privateKeyPem, out var fields))
        {
            throw new CryptographicException("The server's private key is no PEM block; make one with: openssl genrsa -out server_private.pem " + KEY_SIZE_BITS);
        }

        var label = privateKeyPem[fields.Label].ToString();
        if (label is "ENCRYPTED PRIVATE KEY")
        {
            throw new CryptographicException("The server's private key is protected by a passphrase, which the server cannot be given; keep it without one in a file of mode 0600 instead.");
        }

        if (label is not ("RSA PRIVATE KEY" or "PRIVATE KEY"))
        {
            throw new CryptographicException("The server's private key must be a PEM block \"RSA PRIVATE KEY\" (PKCS#1) or \"PRIVATE KEY\" (PKCS#8), not \"" + label + "\".");
        }

        var rsa = RSA.Create();
        try
        {
            var der = Convert.FromBase64String(privateKeyPem[fields.Base64Data].ToString());
            if (label is "RSA PRIVATE KEY")
            {
                rsa.ImportRSAPrivateKey(der, out _);
            }
            else
            {
                rsa.ImportPkcs8PrivateKey(der, out _);
            }

            if (rsa.KeySize != KEY_SIZE_BITS)
            {
                throw new CryptographicException($"The server's private key has {rsa.KeySize} bits; tokens come in 128-byte blocks, which need a {KEY_SIZE_BITS}-bit key (openssl genrsa -out server_private.pem {KEY_SIZE_BITS}).");
            }

            return rsa;
        }
        catch (FormatException)
        {
            rsa.Dispose();
            throw new CryptographicException("The server's private key is a damaged PEM block (its Base64 text does not decode).");
        }
        catch (CryptographicException e) when (!e.Message.StartsWith("The server's private key", StringComparison.Ordinal))
        {
            rsa.Dispose();
            throw new CryptographicException("The server's private key cannot be read as an RSA " + (label is "PRIVATE KEY" ? "PKCS#8" : "PKCS#1") + " key (" + e.Message + ").");
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>The key in the one form the rest of the server reads (PKCS#1 PEM), whichever form it was given in.</summary>
    public static string NormalizedPrivateKey(string privateKeyPem)
    {
        using var rsa = ImportPrivateKey(privateKeyPem);
        return rsa.ExportRSAPrivateKeyPem();
    }

    /// <summary>
    /// Finds the private key (environment first, then the data folder, creating a fresh pair there when there is none)
    /// and makes sure the public key file the module must be given exists. Never logs a key.
    /// </summary>
    public static ServerKeySource Resolve(string dataFolder)
    {
        var keysFolder = Path.Combine(dataFolder, KEYS_FOLDER);
        var publicFile = Path.Combine(keysFolder, PUBLIC_KEY_FILE);

        var fromVariable = Environment.GetEnvironmentVariable(PRIVATE_KEY_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            return Use(fromVariable, "environment variable " + PRIVATE_KEY_VARIABLE, publicFile);
        }

        var fileFromVariable = Environment.GetEnvironmentVariable(PRIVATE_KEY_FILE_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fileFromVariable))
        {
            var origin = "file " + Path.GetFullPath(fileFromVariable) + " (from " + PRIVATE_KEY_FILE_VARIABLE + ")";
            string pem;
            try
            {
                pem = File.ReadAllText(fileFromVariable);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServerKeyException(origin, "it cannot be read: " + e.Message);
            }

            WarnWhenReadableByOthers(fileFromVariable);
            return Use(pem, origin, publicFile);
        }

        var privateFile = Path.Combine(keysFolder, PRIVATE_KEY_FILE);
        if (!File.Exists(privateFile))
        {
            var pair = Generate();
            CreateKeysFolder(keysFolder);
            WritePrivateKey(privateFile, pair.PrivateKeyPem);
            WritePublicKey(publicFile, pair.PublicKeyPem);
            Log.Info("Created a new server key pair in " + Path.GetFullPath(keysFolder) + ".");
            return new ServerKeySource(pair.PrivateKeyPem, "file " + Path.GetFullPath(privateFile) + " (new)", publicFile);
        }

        WarnWhenReadableByOthers(privateFile);
        return Use(File.ReadAllText(privateFile), "file " + Path.GetFullPath(privateFile), publicFile);
    }

    /// <summary>Checks a key found in a setting and writes its public key; a key that is unfit is refused naming where it came from.</summary>
    private static ServerKeySource Use(string pem, string origin, string publicFile)
    {
        string normalized;
        try
        {
            normalized = NormalizedPrivateKey(pem);
        }
        catch (CryptographicException e)
        {
            throw new ServerKeyException(origin, e.Message);
        }

        using (var rsa = ImportPrivateKey(normalized))
        {
            WritePublicKey(publicFile, PublicKeyPemOf(rsa));
        }

        return new ServerKeySource(normalized, origin, publicFile);
    }

    private static void CreateKeysFolder(string keysFolder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(keysFolder);
        }
        else
        {
            Directory.CreateDirectory(keysFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Writes the private key so that only its owner can read it: the file is created with mode 0600, never widened
    /// later. It is written beside its place and renamed into it, so a crash never leaves half a key to load.
    /// </summary>
    private static void WritePrivateKey(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var temporary = TemporaryBeside(path);
        try
        {
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(pem);
                writer.Write('\n');
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    private static string TemporaryBeside(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    private static void WritePublicKey(string path, string pem)
    {
        var text = pem + "\n";
        if (File.Exists(path) && File.ReadAllText(path) == text)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = TemporaryBeside(path);
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    private static void WarnWhenReadableByOthers(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
        {
            Log.Warning("The server's private key file " + Path.GetFullPath(path) + " can be read by other users; restrict it with chmod 600.");
        }
    }
}
