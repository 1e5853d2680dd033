namespace Vexel3D;

/// <summary>The user record the host sends with SetUserInfo; absent members decode as zero.</summary>
public class UserData
{
    public string userid = string.Empty;

    /// <summary>The host's platform code, passed on as the number it is.</summary>
    public int platform;

    /// <summary>The user's organization node: the groups and projects under it are shown.</summary>
    public int organ_node;
}
