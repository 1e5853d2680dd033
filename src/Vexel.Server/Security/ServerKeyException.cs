namespace Vexel.Server.Security;

/// <summary>The server's private key, as a setting names it, cannot be used; the message names the setting and why, never the key.</summary>
public sealed class ServerKeyException : Exception
{
    public ServerKeyException(string origin, string reason)
        : base("The server's private key in " + origin + " cannot be used: " + reason)
    {
        Origin = origin;
    }

    /// <summary>Where the key came from ("file /run/secrets/... (from VEXEL_SERVER_PRIVATE_KEY_FILE)", "environment variable ...").</summary>
    public string Origin { get; }
}
