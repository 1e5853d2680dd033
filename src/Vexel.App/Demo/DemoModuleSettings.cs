using System.Security.Cryptography;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Server.Security;
using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// The module's settings for a demo run: the UI root packaged with this run's content, the device cache of bundles in
/// the demo's data folder (so a run's state stays in that one folder and a fresh folder starts with a cold cache), and the
/// module's two RSA keys.
/// The server's public key is the one the embedded server made (or the file given for a server elsewhere); the client's key pair is made by the same key
/// tooling, once, in the demo's data folder, readable by its owner only. No key is logged.
/// </summary>
public static class DemoModuleSettings
{
    /// <summary>The folder of the demo client's key pair inside the demo's data folder.</summary>
    public const string CLIENT_FOLDER = "client";

    /// <summary>Makes the packaged resources findable, keeps the device cache in the data folder and gives the started module its keys.</summary>
    public static void Apply(DemoSession session) => Apply(new DemoModuleSetup(session.DataFolder, PrepareKeys(session)));

    /// <inheritdoc cref="Apply(DemoSession)"/>
    public static void Apply(DemoModuleSetup setup)
    {
        PackagedResources.AddFolder(Path.Combine(setup.DataFolder, "content", ContentBuilder.PackagedFolder));
        if (World.Current is { } world)
        {
            BundleSystem.Of(world).Cache = new BundleCache(Path.Combine(setup.DataFolder, BundleCache.DefaultFolderName));
        }

        if (SystemManager.Instance is { } system && setup.Keys is { } keys)
        {
            system.KeySettings = keys;
        }
    }

    /// <summary>The demo client's private key and the embedded server's public key; null (logged) when they cannot be had.</summary>
    public static SystemKeySettings? PrepareKeys(DemoSession session) => PrepareKeys(session.DataFolder, session.PublicKeyFile);

    /// <summary>The client key pair of the data folder (made on first use) and the server public key of the file; null (logged) when they cannot be had.</summary>
    public static SystemKeySettings? PrepareKeys(string dataFolder, string publicKeyFile)
    {
        try
        {
            var client = ServerKeys.Resolve(Path.Combine(dataFolder, CLIENT_FOLDER));
            var publicKey = File.ReadAllText(publicKeyFile);
            return new SystemKeySettings(client.PrivateKeyPem, publicKey, "demo client key (" + client.Origin + ")", "file " + publicKeyFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error("The demo cannot prepare the module's keys: " + ex.Message);
            return null;
        }
    }
}
