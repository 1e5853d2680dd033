using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;
using CameraComponent = Vexel.Runtime.Rendering.Camera;

namespace Vexel3D;

/// <summary>
/// Turns a world-space panel to face away from the main camera and fades it in with distance: invisible at the
/// camera, fully opaque from the square root of <see cref="alphaDistanceThreshold"/> units on. Refreshes on odd
/// frames only, and only when the camera has moved or turned since the last refresh.
/// </summary>
public class BillBoard : Behaviour
{
    /// <summary>Squared distance at which the panel is fully opaque.</summary>
    public float alphaDistanceThreshold = 50000f;

    private Transform? m_Transform;
    private Transform? m_CameraTrans;
    private Vector3 m_LastPosition;

    // Starts as the all-zero quaternion, which no camera ever has, so the first refresh always turns the panel.
    private Quaternion m_LastQuaternion;
    private OpacityGroup? m_CanvasGroup;

    protected override void Start()
    {
        m_Transform = Transform;
        m_CameraTrans = CameraComponent.Main?.Transform;
        m_CanvasGroup = GetComponent<OpacityGroup>();
        if (m_CameraTrans is not null && m_CameraTrans)
        {
            Refresh(m_CameraTrans.Position, m_CameraTrans.Rotation);
        }
    }

    protected override void Update()
    {
        if (Time.FrameCount % 2 == 0 || m_CameraTrans is null || !m_CameraTrans)
        {
            return;
        }

        Refresh(m_CameraTrans.Position, m_CameraTrans.Rotation);
    }

    /// <summary>Faces the panel away from a camera at the given pose and sets its opacity by distance.</summary>
    public void Refresh(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        if (Vectors.Approximately(cameraPosition, m_LastPosition) && SameRotation(cameraRotation, m_LastQuaternion))
        {
            return;
        }

        // A refresh asked for before the first frame (a panel placed and turned at once) finds its parts itself.
        var node = m_Transform ??= Transform;
        m_CanvasGroup ??= GetComponent<OpacityGroup>();
        var position = node.Position;
        var away = position - cameraPosition;
        node.LookAt(position + away, Vector3.Transform(Rotations.Up, cameraRotation));
        if (m_CanvasGroup is not null && m_CanvasGroup)
        {
            m_CanvasGroup.Alpha = Math.Clamp(away.LengthSquared() / alphaDistanceThreshold, 0f, 1f);
        }

        m_LastPosition = cameraPosition;
        m_LastQuaternion = cameraRotation;
    }

    // Rotations that differ only by rounding count as equal, as the engine's own comparison does.
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;
}
