// Kept whole: it is the host command table, one short handler per command code beside the parsing they
// share; a reader checks a code's handling in one place.
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The host bridge (manager 3000), the only place where the host channel is touched. A message in either
/// direction is a decimal command code, optionally followed by "#@" and a data text; only the first "#@"
/// separates the two. Host messages arrive through <see cref="ExecuteCommand(string)"/> and become events;
/// the event <see cref="QEventID.SendCommand"/> sends a command to the host's "_ExecuteCommand".
/// Main thread only: host lines read elsewhere are queued and handed over once per frame.
/// </summary>
public class APIManager : QMgrBehaviour
{
    public const string SPLIT_FLAG = "#@";
    public const string ANDROID_JAVA_CLASS_NAME = HostPlayer.CLASS_NAME;
    public const string ANDROID_JAVA_OBJECT_NAME = "currentActivity";
    public const string EXECUTE_COMMAND_FUNCTION_NAME = "_ExecuteCommand";

    private static readonly object[] NoParams = [];

    // Outgoing records are written like the module's other JSON: public fields, compact, in declaration order,
    // non-ASCII text as itself (a host reads "北京", not \u escapes).
    private static readonly JsonSerializerOptions JsonOptions = Vexel.Runtime.Json.JsonSerialization.Options;

    private readonly StringBuilder m_StringBuilder = new(64);
    private readonly object[] m_OneParam = new object[1];
    private IHostActivity? m_AndoirdJavaObject;
    private readonly Dictionary<APICommand, List<Action<string>>> m_DictOnReceivedCommand = new();

    public override int ManagerId => (int)QMgrID.API;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.SendCommand, OnSendCommand);
        RegisterEvent(QEventID.ExecuteCommand, OnExecuteCommand);

        RegisterCommandListener(APICommand.SetUserInfo, SetUserInfo);
        RegisterCommandListener(APICommand.ChangeScene, ChangeScene);
        RegisterCommandListener(APICommand.ResetCamera, ResetCamera);
        RegisterCommandListener(APICommand.SettingServer, SettingServer);
        RegisterCommandListener(APICommand.InitializeGIS, InitializeGIS);
        RegisterCommandListener(APICommand.FocusToTarget, FocusToTarget);
        RegisterCommandListener(APICommand.SetCameraControlEnabled, SetCameraControlEnabled);
        RegisterCommandListener(APICommand.BackToGis, BackToGis);
        RegisterCommandListener(APICommand.BridgeProgress, BridgeProgress);
        RegisterCommandListener(APICommand.APIShowTerrain, APIShowTerrain);
        RegisterCommandListener(APICommand.BridgeCameraSwitch, BridgeCameraSwitch);
        RegisterCommandListener(APICommand.ShowCompleteModel, ShowCompleteModel);
        RegisterCommandListener(APICommand.TunnelProgress, TunnelProgress);
        RegisterCommandListener(APICommand.TunnelCameraSwitch, TunnelCameraSwitch);
        RegisterCommandListener(APICommand.BeamProgress, BeamProgress);
        RegisterCommandListener(APICommand.InitOrganization, InitOrganization);
        RegisterCommandListener(APICommand.RefreshOrganizationData, RefreshOrganizationData);
        RegisterCommandListener(APICommand.ChangeScreenResolution, ChangeScreenResolution);
        RegisterCommandListener(APICommand.SetTargetFPS, SetTargetFPS);
        RegisterCommandListener(APICommand.CaptureAllKeyboardInput, CaptureAllKeyboardInput);
        RegisterCommandListener(APICommand.ShowProgressLegend, ShowProgressLegend);
        RegisterCommandListener(APICommand.ProgressFilter, ProgressFilter);

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.V3DInitialize));
    }

    // ---- Host to module ----

    /// <summary>
    /// Entry point of the host: parses one message and calls the listeners of its code with the data text.
    /// Never throws; malformed messages are logged and dropped, unknown codes ignored.
    /// </summary>
    public void ExecuteCommand(string? message)
    {
        Log.Info("Vexel3D ExecuteCommand : " + OutsideText.ForLog(message), this);
        if (!SplitMessage(message, out var command, out var dataStr))
        {
            return;
        }

        if (!m_DictOnReceivedCommand.TryGetValue(command, out var listeners) || listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in listeners)
        {
            try
            {
                listener(dataStr);
            }
            catch (Exception ex)
            {
                Log.Error($"Command {command} failed: {ex}", this);
            }
        }
    }

    /// <summary>
    /// Splits a message at its first "#@" into the code and the data. A separator at position 0 does not count:
    /// the whole message is then the code. False (with an error) for an empty message or a code that is no
    /// decimal integer.
    /// </summary>
    public bool SplitMessage(string? message, out APICommand command, out string dataStr)
    {
        command = default;
        dataStr = string.Empty;
        if (string.IsNullOrEmpty(message))
        {
            Log.Error("ExecuteCommand received null message!", this);
            return false;
        }

        var split = message.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
        ReadOnlySpan<char> code;
        if (split <= 0)
        {
            code = message;
        }
        else
        {
            code = message.AsSpan(0, split);
            dataStr = message[(split + SPLIT_FLAG.Length)..];
        }

        if (!int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error("ExecuteCommand can not parse command code to int. " + OutsideText.ForLog(code.ToString()), this);
            dataStr = string.Empty;
            return false;
        }

        command = (APICommand)value;
        return true;
    }

    /// <summary>First and last code of the range kept for commands beyond the specified ones.</summary>
    public const int EXTENSION_FIRST = 20000;
    public const int EXTENSION_LAST = 20999;

    /// <summary>
    /// Lets a subsystem answer a code of the extension range; a code outside it is refused with an error, so an
    /// extension can never take over a specified command.
    /// </summary>
    public bool RegisterExtensionCommand(int code, Action<string> listener)
    {
        if (code < EXTENSION_FIRST || code > EXTENSION_LAST)
        {
            Log.Error("Extension command code out of range: " + code.ToString(CultureInfo.InvariantCulture), this);
            return false;
        }

        RegisterCommandListener((APICommand)code, listener);
        return true;
    }

    /// <summary>Removes a listener added with <see cref="RegisterExtensionCommand"/>.</summary>
    public void UnRegisterExtensionCommand(int code, Action<string> listener)
    {
        if (m_DictOnReceivedCommand.TryGetValue((APICommand)code, out var list))
        {
            list.Remove(listener);
        }
    }

    private void RegisterCommandListener(APICommand command, Action<string> listener)
    {
        if (!m_DictOnReceivedCommand.TryGetValue(command, out var list))
        {
            list = new List<Action<string>>();
            m_DictOnReceivedCommand.Add(command, list);
        }

        if (list.Contains(listener))
        {
            Log.Error("OnReceivedCommand is already exists!", this);
            return;
        }

        list.Add(listener);
    }

    // ---- Module to host ----

    private void OnSendCommand(int key, QMsg msg)
    {
        if (msg.Body is not APICommandData data)
        {
            Log.Error("APICommandData is null!", this);
            return;
        }

        object[] parameters;
        if (data.data is not null)
        {
            m_OneParam[0] = data.data;
            parameters = m_OneParam;
        }
        else
        {
            parameters = NoParams;
        }

        SendCommand(data.command, parameters);
        m_OneParam[0] = null!;
        data.Recycle2Cache();
    }

    /// <summary>Formats a command with its parameters and hands it to the host; dropped when there is no host.</summary>
    public void SendCommand(APICommand command, object[] arrayObject)
    {
        var message = GenerateMessage(command, arrayObject);
        if (message is null)
        {
            return;
        }

        Log.Info("Vexel3D SendCommand : " + OutsideText.ForLog(message), this);
        if (m_AndoirdJavaObject is null)
        {
            try
            {
                m_AndoirdJavaObject = HostPlayer.currentActivity;
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message, this);
            }
        }

        if (m_AndoirdJavaObject is null)
        {
            return;
        }

        try
        {
            m_AndoirdJavaObject.Call(EXECUTE_COMMAND_FUNCTION_NAME, message);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message, this);
        }
    }

    /// <summary>
    /// The message text: the code in decimal, then for each parameter "#@" and the parameter: a text as it is,
    /// a number, boolean, character or date in its invariant text form, anything else as JSON of its public
    /// fields. Null (with an error) when a parameter cannot be written as JSON.
    /// </summary>
    public string? GenerateMessage(APICommand command, object?[]? arrayParams)
    {
        var builder = m_StringBuilder;
        builder.Clear();
        builder.Append((int)command);
        if (arrayParams is not null)
        {
            foreach (var param in arrayParams)
            {
                builder.Append(SPLIT_FLAG);
                if (!AppendParameter(builder, param))
                {
                    builder.Clear();
                    return null;
                }
            }
        }

        var message = builder.ToString();
        builder.Clear();
        return message;
    }

    private bool AppendParameter(StringBuilder builder, object? param)
    {
        switch (param)
        {
            case null:
                return true;
            case string text:
                builder.Append(text);
                return true;
            case int number:
                builder.Append(number);
                return true;
        }

        var type = param.GetType();
        if (type.IsPrimitive || param is decimal || param is DateTime)
        {
            builder.Append(Convert.ToString(param, CultureInfo.InvariantCulture));
            return true;
        }

        try
        {
            builder.Append(JsonSerializer.Serialize(param, type, JsonOptions));
            return true;
        }
        catch (Exception ex) when (ex is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"SendCommand can not write {type.Name} as JSON: {ex.Message}", this);
            return false;
        }
    }

    // ---- Local execution ----

    private void OnExecuteCommand(int key, QMsg msg)
    {
        if (msg.Body is not APICommandData data)
        {
            Log.Error("APICommandData is null!", this);
            return;
        }

        var message = data.data is null
            ? ((int)data.command).ToString(CultureInfo.InvariantCulture)
            : ((int)data.command).ToString(CultureInfo.InvariantCulture) + SPLIT_FLAG + Convert.ToString(data.data, CultureInfo.InvariantCulture);
        ExecuteCommand(message);
    }

    // ---- Handlers of incoming commands ----

    public void ChangeScene(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            Log.Error("Data is null!", this);
            return;
        }

        var split = data.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
        SendEvent(QEventID.ChangeScene, split < 0 ? data : data[..split]);
    }

    public void SetUserInfo(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            Log.Error("Data is null!", this);
            return;
        }

        SendEvent(QEventID.SetUserData, data);
    }

    public void ResetCamera(string data) => SendEvent(QEventIDCamera.ResetCamera);

    public void SettingServer(string data) => SendEvent(QEventID.SystemInitialize, data);

    public void InitializeGIS(string data) => SendEvent(QEventID.DynamicSceneLoad);

    public void FocusToTarget(string data) => SendEvent(QEventID.SendPosition2Camera, data);

    /// <summary>"1", "true" and "True" enable the camera control; "0", "false" and "False" disable it; anything else is refused.</summary>
    public void SetCameraControlEnabled(string data)
    {
        bool enabled;
        switch (data)
        {
            case "1":
            case "true":
            case "True":
                enabled = true;
                break;
            case "0":
            case "false":
            case "False":
                enabled = false;
                break;
            default:
                Log.Error("SetCameraControlEnabled can not parse to bool. " + OutsideText.ForLog(data), this);
                return;
        }

        SendEvent(QEventIDCamera.SetCameraControlEnabled, enabled);
    }

    public void BackToGis(string data)
    {
        SendEvent(QEventID.ResetBeam);
        SendEvent(QEventID.ResetBridge);
        SendEvent(QEventID.ResetTunnel);
        SendEvent(QEventID.ResetMinimap);
        // The chart is closed at once: the overview's own switch comes only once its configuration has downloaded.
        SendEvent(QEventID.CloseOrganizationView);
        SendEvent(QEventID.LoadGIS);
    }

    public void BridgeProgress(string data) => TransferScene(data);

    public void TunnelProgress(string data) => TransferScene(data);

    public void BeamProgress(string data) => TransferScene(data);

    public void APIShowTerrain(string data)
    {
        if (!int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error("ShowTerrain can not parse to int. " + OutsideText.ForLog(data), this);
            return;
        }

        SendEvent(QEventID.ShowTerrain, value);
    }

    public void BridgeCameraSwitch(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            Log.Error("Data is null!", this);
            return;
        }

        SendEvent(QEventID.SearchUnitBridge, data);
    }

    public void ShowCompleteModel(string data) => SendEvent(QEventID.ShowCompleteModel, data);

    /// <summary>Shows ("1") or hides ("0") the progress legend of the scene shown.</summary>
    public void ShowProgressLegend(string data) => SendEvent(QEventID.ShowProgressLegend, data);

    /// <summary>Sets the progress filter of the scene shown (<see cref="Vexel3D.ProgressFilter"/> reads the text).</summary>
    public void ProgressFilter(string data) => SendEvent(QEventID.ProgressFilter, data);

    public void TunnelCameraSwitch(string data) => SendEvent(QEventID.TunnelCameraSwitch, data);

    public void InitOrganization(string data) => SendEvent(QEventID.InitOrganization, data);

    public void RefreshOrganizationData(string data) => SendEvent(QEventID.RefreshOrganizationData, data);

    public void SetTargetFPS(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            Log.Error("Data is null!", this);
            return;
        }

        if (!int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps))
        {
            Log.Error("Can not parse to int. " + OutsideText.ForLog(data), this);
            return;
        }

        if (fps < 0)
        {
            Log.Error("FPS must be greater or equal than 0", this);
            return;
        }

        Vexel.Runtime.Timing.Time.TargetFrameRate = fps;
    }

    public void ChangeScreenResolution(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            Log.Error("Data is null!", this);
            return;
        }

        var fields = data.Split(SPLIT_FLAG);
        if (fields.Length < 2)
        {
            Log.Error("Resolution data length must be greater than 2!", this);
            return;
        }

        if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var height))
        {
            return;
        }

        SendEvent(QEventIDCamera.ChangeScreenResolution, new Vector2(width, height));
    }

    public void CaptureAllKeyboardInput(string data)
    {
    }

    // The three progress commands are the same: the project's unit type, not the command, picks the scene. The GIS
    // manager closes the overview itself once it knows the project can be opened, so a project that cannot be
    // opened no longer leaves an empty sky behind.
    private void TransferScene(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            Log.Error("Data is null!", this);
            return;
        }

        SendEvent(QEventID.SceneTransfer, data);
    }
}
