using Vexel.Runtime.Logging;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// A login panel bound to its template: two text inputs, a button and a text. The module never opens it, and its
/// controls have no handlers; an embedding app that wants a login of its own wires them.
/// </summary>
public class UI_Login : UIPanel
{
    public const string NAME = "UI_Login";

    public InputField? InputField_Username;
    public InputField? InputField_Password;
    public Button? Button_Login;
    public Text? Text_Infomation;

    private UI_LoginData? m_Data;

    public UI_LoginData? Data
    {
        get => m_Data;
        set
        {
            m_Data = value;
            m_UIData = value;
        }
    }

    protected override void OnInit(IUIData? uiData)
    {
        if (uiData is not UI_LoginData data)
        {
            Data = null;
            Log.Error("UI_LoginData is null!", this);
            return;
        }

        Data = data;
        Log.Info(data.id.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
    }

    protected override void OnClose()
    {
    }

    protected override void ClearUIComponents()
    {
        Data = null;
        InputField_Username = null;
        InputField_Password = null;
        Button_Login = null;
        Text_Infomation = null;
    }
}
