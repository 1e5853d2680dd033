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

    [Fact]
    public void A_file_named_at_start_comes_before_every_other_setting()
    {
        var given = Path.Combine(_folder, "given.pem");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(given, "given public");

        var keys = SystemKeySettings.Resolve(
            Environment((SystemKeySettings.PUBLIC_KEY_VARIABLE, "variable public")),
            _folder,
            publicKeyFile: new KeyFile(given, "--server-key"));

        Assert.Equal("given public", keys.PublicKeyPem);
        Assert.Equal("file " + given + " (from --server-key)", keys.PublicKeySource);
        Assert.Null(keys.PublicKeyProblem);
    }

    public static TheoryData<string, string?, string?> NamedFiles() => new()
    {
        // How the file is named, its text (null: no such file), the problem kept (null: none).
        { "option", null, "the file does not exist" },
        { "option", "", "the file is empty" },
        { "variable", null, "the file does not exist" },
        { "variable", "\n\n", "the file is empty" },
        { "folder", null, null },
        { "folder", " ", "the file is empty" },
        { "option", "pem", null },
    };

    [Theory]
    [MemberData(nameof(NamedFiles))]
    public void A_named_key_file_that_cannot_be_had_keeps_its_problem_but_a_missing_one_in_the_keys_folder_is_just_unset(string namedBy, string? text, string? problem)
    {
        var folderFile = Path.Combine(_folder, SystemKeySettings.KEYS_FOLDER, SystemKeySettings.PUBLIC_KEY_FILE);
        var file = namedBy == "folder" ? folderFile : Path.Combine(_folder, "named.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(folderFile)!);
        if (text is not null)
        {
            File.WriteAllText(file, text);
        }

        var keys = SystemKeySettings.Resolve(
            namedBy == "variable" ? Environment((SystemKeySettings.PUBLIC_KEY_FILE_VARIABLE, file)) : Environment(),
            _folder,
            publicKeyFile: namedBy == "option" ? new KeyFile(file, "--server-key") : null);

        Assert.Equal(problem, keys.PublicKeyProblem);
        Assert.Equal(problem is null && text is not null, keys.HasPublicKey);
        Assert.Equal(problem is null && text is null ? "none" : "file " + file, keys.PublicKeySource.Split(" (from ")[0]);
    }
}
