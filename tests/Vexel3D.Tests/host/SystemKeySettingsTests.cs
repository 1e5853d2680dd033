namespace Vexel3D.Tests.Host;

public sealed class SystemKeySettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel3d-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static Func<string, string?> Environment(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Without_any_setting_both_keys_are_absent()
    {
        var keys = SystemKeySettings.Resolve(Environment(), _folder);

        Assert.False(keys.HasPrivateKey);
        Assert.False(keys.HasPublicKey);
        Assert.Equal("private key: none, public key: none", keys.ToString());
    }

    [Fact]
    public void The_environment_text_comes_before_a_named_file_and_a_named_file_before_the_keys_folder()
    {
        Directory.CreateDirectory(Path.Combine(_folder, SystemKeySettings.KEYS_FOLDER));
        File.WriteAllText(Path.Combine(_folder, SystemKeySettings.KEYS_FOLDER, SystemKeySettings.PRIVATE_KEY_FILE), "folder private");
        File.WriteAllText(Path.Combine(_folder, SystemKeySettings.KEYS_FOLDER, SystemKeySettings.PUBLIC_KEY_FILE), "folder public");
        var named = Path.Combine(_folder, "named.pem");
        File.WriteAllText(named, "named public\n");

        var fromFolder = SystemKeySettings.Resolve(Environment(), _folder);
        var mixed = SystemKeySettings.Resolve(
            Environment((SystemKeySettings.PRIVATE_KEY_VARIABLE, "variable private"), (SystemKeySettings.PUBLIC_KEY_FILE_VARIABLE, named)),
            _folder);

        Assert.Equal("folder private", fromFolder.PrivateKeyPem);
        Assert.Equal("folder public", fromFolder.PublicKeyPem);
        Assert.Equal("variable private", mixed.PrivateKeyPem);
        Assert.Equal("named public", mixed.PublicKeyPem);
        Assert.Equal("private key: environment variable " + SystemKeySettings.PRIVATE_KEY_VARIABLE
            + ", public key: file " + named + " (from " + SystemKeySettings.PUBLIC_KEY_FILE_VARIABLE + ")", mixed.ToString());
    }

    [Fact]
    public void Describing_the_keys_never_shows_them()
    {
        var keys = new SystemKeySettings("-----BEGIN RSA PRIVATE KEY-----\nSECRET\n-----END RSA PRIVATE KEY-----", "PUBLIC", "a", "b");

        Assert.DoesNotContain("SECRET", keys.ToString(), StringComparison.Ordinal);
    }
}
