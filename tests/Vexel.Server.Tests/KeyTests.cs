using System.Security.Cryptography;
using Vexel.Runtime.Logging;
using Vexel.Server.Security;
using Vexel3D.Network;

namespace Vexel.Server.Tests;

// The environment variables are read by Resolve only, and only this class sets them.
public sealed class KeyTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vexel-key-tests-").FullName;

    public KeyTests()
    {
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_VARIABLE, null);
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_FILE_VARIABLE, null);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_VARIABLE, null);
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_FILE_VARIABLE, null);
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_key_pair_printed_as_text_shows_its_public_key_but_never_its_private_key()
    {
        var pair = ServerKeys.Generate();

        var text = pair.ToString();

        Assert.DoesNotContain("PRIVATE KEY", text);
        Assert.DoesNotContain(pair.PrivateKeyPem.Split('\n')[1], text);
        Assert.Contains(pair.PublicKeyPem, text);
    }

    [Fact]
    public void The_first_use_of_a_data_folder_creates_a_1024_bit_pair_with_a_private_file_only_its_owner_can_read()
    {
        using var capture = LogCapture.Begin();

        var source = ServerKeys.Resolve(_data);

        var privateFile = Path.Combine(_data, "keys", "server_private.pem");
        Assert.True(File.Exists(privateFile));
        Assert.Equal(Path.Combine(_data, "keys", "server_public.pem"), source.PublicKeyFile);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(_data, "keys")));
        }

        using var rsa = ServerKeys.ImportPrivateKey(source.PrivateKeyPem);
        Assert.Equal(1024, rsa.KeySize);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(source.PublicKeyFile), StringComparison.Ordinal);
        Assert.Contains(capture.Messages(), m => m.StartsWith("Created a new server key pair in ", StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Messages(), m => m.Contains("PRIVATE KEY", StringComparison.Ordinal) || m.Contains(source.PrivateKeyPem.Split('\n')[1], StringComparison.Ordinal));
    }

    [Fact]
    public void Later_uses_keep_the_same_pair_and_the_public_file_matches_the_private_key()
    {
        var first = ServerKeys.Resolve(_data);

        var second = ServerKeys.Resolve(_data);

        Assert.Equal(first.PrivateKeyPem.Trim(), second.PrivateKeyPem.Trim());
        var token = RSAEncryptor.EncryptByPublicKey("userid=u&platform=4&dev=d", File.ReadAllText(second.PublicKeyFile));
        Assert.True(new TokenVerifier(second.PrivateKeyPem).Check(token).IsAccepted);
    }

    [Fact]
    public void A_private_key_in_the_environment_wins_over_the_data_folder_and_its_public_key_is_written_for_the_module()
    {
        var pair = ServerKeys.Generate();
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_VARIABLE, pair.PrivateKeyPem);

        var source = ServerKeys.Resolve(_data);

        Assert.Equal(pair.PrivateKeyPem, source.PrivateKeyPem);
        Assert.Contains(ServerKeys.PRIVATE_KEY_VARIABLE, source.Origin, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_data, "keys", "server_private.pem")));
        Assert.Equal(pair.PublicKeyPem.Trim(), File.ReadAllText(source.PublicKeyFile).Trim());
    }

    [Fact]
    public void A_private_key_file_named_in_the_environment_is_used()
    {
        var pair = ServerKeys.Generate();
        var file = Path.Combine(_data, "elsewhere.pem");
        File.WriteAllText(file, pair.PrivateKeyPem);
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_FILE_VARIABLE, file);

        var source = ServerKeys.Resolve(_data);

        Assert.Equal(pair.PrivateKeyPem, source.PrivateKeyPem);
        Assert.Contains(file, source.Origin, StringComparison.Ordinal);
    }

    public static TheoryData<string> BothPemForms => new() { "PKCS#1", "PKCS#8" };

    [Theory]
    [MemberData(nameof(BothPemForms))]
    public void A_1024_bit_key_file_in_either_pem_form_serves_and_gives_the_matching_public_key(string form)
    {
        using var rsa = RSA.Create(1024);
        var file = Path.Combine(_data, "given.pem");
        File.WriteAllText(file, form == "PKCS#1" ? rsa.ExportRSAPrivateKeyPem() : rsa.ExportPkcs8PrivateKeyPem());
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_FILE_VARIABLE, file);

        var source = ServerKeys.Resolve(_data);

        Assert.Equal(rsa.ExportRSAPrivateKeyPem(), source.PrivateKeyPem);
        var cipher = RSAEncryptor.EncryptByPublicKey("userid=u-1&platform=4&dev=d", File.ReadAllText(source.PublicKeyFile).Trim());
        Assert.True(new TokenVerifier(source.PrivateKeyPem).Check(cipher).IsAccepted);
    }

    /// <summary>A key unfit to serve is refused naming the setting it came from and what is wrong, never its text.</summary>
    [Theory]
    [InlineData("2048 bits", "has 2048 bits")]
    [InlineData("passphrase", "protected by a passphrase")]
    [InlineData("public key", "not \"PUBLIC KEY\"")]
    [InlineData("no pem", "no PEM block")]
    public void A_key_file_unfit_to_serve_is_refused_naming_the_file_and_the_fault(string fault, string expected)
    {
        using var rsa = RSA.Create(fault == "2048 bits" ? 2048 : 1024);
        var text = fault switch
        {
            "2048 bits" => rsa.ExportPkcs8PrivateKeyPem(),
            "passphrase" => rsa.ExportEncryptedPkcs8PrivateKeyPem("secret", new PbeParameters(PbeEncryptionAlgorithm.Aes128Cbc, HashAlgorithmName.SHA256, 1000)),
            "public key" => rsa.ExportSubjectPublicKeyInfoPem(),
            _ => "not a key",
        };
        var file = Path.Combine(_data, "given.pem");
        File.WriteAllText(file, text);
        Environment.SetEnvironmentVariable(ServerKeys.PRIVATE_KEY_FILE_VARIABLE, file);

        var error = Assert.Throws<ServerKeyException>(() => ServerKeys.Resolve(_data));

        Assert.StartsWith("The server's private key in file " + file + " (from " + ServerKeys.PRIVATE_KEY_FILE_VARIABLE + ") cannot be used: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("store", error.Message, StringComparison.OrdinalIgnoreCase);
        var lines = text.Split('\n');
        Assert.DoesNotContain(lines[lines.Length / 2], error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_private_key_file_others_can_read_is_used_with_a_warning()
    {
        ServerKeys.Resolve(_data);
        var privateFile = Path.Combine(_data, "keys", "server_private.pem");
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(privateFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        using var capture = LogCapture.Begin();

        ServerKeys.Resolve(_data);

        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.Contains("can be read by other users", StringComparison.Ordinal));
    }

    [Fact]
    public void Generated_pairs_are_pem_texts_of_the_forms_the_module_expects()
    {
        var pair = ServerKeys.Generate();

        Assert.StartsWith("-----BEGIN RSA PRIVATE KEY-----", pair.PrivateKeyPem, StringComparison.Ordinal);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", pair.PublicKeyPem, StringComparison.Ordinal);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pair.PublicKeyPem);
        Assert.Equal(1024, rsa.KeySize);
        Assert.Equal((268, 3), (pair.PublicKeyPem.Length, pair.PublicKeyPem.Split('\n').Length));
        // The private key's length moves by a few characters with the integers' leading zeros; its 15 lines do not.
        Assert.Equal(15, pair.PrivateKeyPem.Split('\n').Length);
        Assert.InRange(pair.PrivateKeyPem.Length, 878, 894);
    }
}
