using System.Globalization;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// Changes a number shown in the child text "Value" by moving the mouse sideways while the element is pressed: an
/// angle in degrees or a scale, by the mode. The cursor is hidden and kept in the window during the press. The
/// element needs a graphic that takes pointer hits. Main thread only.
/// </summary>
public class DragChange : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The name of the child whose text holds the value.</summary>
    public const string VALUE_NODE = "Value";

    /// <summary>A scale never goes below this.</summary>
    public const float MIN_SCALE = 0.015f;

    /// <summary>Change per unit of horizontal mouse movement in rotation mode.</summary>
    public float sensitivityRot = 1f;

    /// <summary>Change per unit of horizontal mouse movement in scale mode.</summary>
    public float sensitivitySca = 1f;

    public DamageAttributes DamageAttributes = DamageAttributes.Rot;

    /// <summary>A press is in progress.</summary>
    public bool allowChange;

    protected Text? m_TextValue;

    protected float m_TempValue;

    /// <summary>The value being edited.</summary>
    public float Value => m_TempValue;

    public Text? TextValue => m_TextValue;

    protected override void Start() => FindText();

    private void FindText()
    {
        if (m_TextValue)
        {
            return;
        }

        m_TextValue = Transform.Find(VALUE_NODE)?.SceneObject.GetComponent<Text>();
        if (m_TextValue is null)
        {
            Log.Error("DragChange has no text under " + VALUE_NODE + "!", this);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        FindText();
        if (m_TextValue is null)
        {
            return;
        }

        if (!float.TryParse(m_TextValue.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            // A text that is no number is left as it is rather than replaced by a guess.
            Log.Warning("DragChange can not read a number from \"" + m_TextValue.Value + "\".", this);
            return;
        }

        Cursor.Visible = false;
        Cursor.LockState = CursorLockMode.Confined;
        m_TempValue = value;
        allowChange = true;
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    private void EndPress()
    {
        Cursor.Visible = true;
        Cursor.LockState = CursorLockMode.None;
        allowChange = false;
    }

    protected override void Update()
    {
        if (allowChange)
        {
            Step(Input.GetAxis("Mouse X"));
        }
    }

    /// <summary>One frame's change for a horizontal mouse movement (the frame loop passes the "Mouse X" axis).</summary>
    public void Step(float mouseX)
    {
        if (mouseX == 0f)
        {
            return;
        }

        switch (DamageAttributes)
        {
            case DamageAttributes.Rot:
                m_TempValue = (m_TempValue + (mouseX * sensitivityRot)) % 360f;
                if (m_TempValue <= 0f)
                {
                    m_TempValue = 360f;
                }

                break;
            case DamageAttributes.Sca:
                m_TempValue += mouseX * sensitivitySca;
                if (m_TempValue <= 0f)
                {
                    m_TempValue = MIN_SCALE;
                }

                break;
            default:
                return;
        }

        if (m_TextValue)
        {
            m_TextValue!.Value = m_TempValue.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDisable()
    {
        // A press that ends because the element went away must not leave the cursor hidden.
        if (allowChange)
        {
            EndPress();
        }
    }
}
