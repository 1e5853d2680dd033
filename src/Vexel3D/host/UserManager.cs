using System.Text.Json;
using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The manager of the user identity (ID 4000). It decodes the user record the host sends, publishes it to the
/// other managers (<see cref="QEventID.RecvUserData"/>: the request manager fills the token and binds the operation
/// URLs, the GIS manager keeps the organization node) and then asks the GIS manager to load. Main thread only.
/// </summary>
public class UserManager : QMgrBehaviour
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private string m_Userid = string.Empty;
    private UserData? m_UserData;

    public override int ManagerId => (int)QMgrID.User;

    /// <summary>The ID of the last user set by the host; empty before.</summary>
    public string Userid => m_Userid;

    /// <summary>The last user record decoded, or null.</summary>
    public UserData? UserData => m_UserData;

    protected override void OnAwake() => RegisterEvent(QEventID.SetUserData, OnSetUserData);

    private void OnSetUserData(int key, QMsg msg)
    {
        m_UserData = Decode(msg.Body as string);
        if (m_UserData is null)
        {
            Log.Error("UserData is null!", this);
            return;
        }

        m_Userid = m_UserData.userid ?? string.Empty;
        SendUserData();
    }

    /// <summary>The user record in a JSON text, or null when the text is no such record.</summary>
    public static UserData? Decode(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<UserData>(json, JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning("User record cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Publishes the user record, then asks the GIS manager to load; the listeners of the record run first.</summary>
    public void SendUserData()
    {
        if (m_UserData is null)
        {
            Log.Error("UserData is null!", this);
            return;
        }

        SendEvent(QEventID.RecvUserData, m_UserData);
        SendEvent(QEventID.LoadGIS);
    }

    /// <summary>Sets the component matchers every new panel is given; nothing in the module calls it.</summary>
    public void SetUIMatcher(string[]? arrayMatchers) => UIMgr.ArrayMatchers = arrayMatchers;
}
