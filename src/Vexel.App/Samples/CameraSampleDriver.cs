/*
 * Drives the camera sample from keys and taps. Start sends the roaming configuration and binds the
 * tap and miss callbacks; after that, Update turns a key press into one camera event, and the
 * callbacks record what was hit. Both routes go through Act, which keeps the last action for the
 * screen and logs it with the camera's pose. LateUpdate draws that text, reading the pose from the
 * manager's current controller. Commands leave as events, while the manager reference serves for
 * reading state.
 */
using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel3D;

namespace Vexel.App.Samples;

/// <summary>
/// Plays the part of the module's views in the camera sample: applies the camera configurations, turns keys into
/// camera events, outlines the block a tap hits, and writes the camera's state and the keys on the screen. It
/// talks to the camera manager only through the camera events, as the views do.
/// </summary>
public sealed class CameraSampleDriver : QMgrBehaviour
{
    /// <summary>The driver's own sender ID, outside the module's blocks.</summary>
    public const int SAMPLE_MANAGER_ID = 99000;

    /// <summary>
    /// CameraSample.Build fills these fields after AddComponent returns, so they must be set before
    /// Start runs, which sends Roaming. Cameras and Pipeline may be null: drawing is then skipped.
    /// </summary>
    public CameraManager? Cameras;
    public RenderPipeline? Pipeline;
    public List<SceneObject> Blocks = new();
    public CameraConfig Roaming = new();
    public CameraConfig Orbit = new();

    /// <summary>
    /// Counts the flights requested by Z and X together, so the two keys share one walk through the
    /// blocks.
    /// </summary>
    private int _nextBlock;
    private string _lastAction = "start";
    private string _tapped = "none";
    private Outline? _outline;

    public override int ManagerId => SAMPLE_MANAGER_ID;

    protected override void Start()
    {
        SendEvent(QEventIDCamera.SetCameraConfig, Roaming);
        SendEvent(QEventIDCamera.BindRaycastSucceesAction, new Action<RaycastHit>(OnTap));
        SendEvent(QEventIDCamera.BindRaycastFailedAction, new Action(OnMiss));
    }

    protected override void Update()
    {
        // The else-if chain handles at most one key per call, the earlier test winning. O and G
        // also check the current mode, so asking for the mode already active sends nothing.
        if (Input.GetKeyDown(KeyCode.Z))
        {
            var block = NextBlock();
            var top = BlockTop(block);
            // Act runs before the event is sent, so the logged pose is the one the flight starts
            // from. The callback captures this local block, so it names the right one even if
            // another key press has moved _nextBlock on.
            Act("zoom flight to " + block.Name);
            SendEvent(QEventIDCamera.MoveCameraToPositionZoom, new CameraAnimationData
            {
                position = top,
                distance = IsOrbit ? 140f : 160f,
                onFinished = () => Act("zoom flight to " + block.Name + " finished"),
            });
        }
        else if (Input.GetKeyDown(KeyCode.X))
        {
            var block = NextBlock();
            Act("direct flight to " + block.Name);
            SendEvent(QEventIDCamera.MoveCameraToPositionDirectly, new CameraAnimationData
            {
                position = BlockTop(block),
                rotation = new Vector3(40f, 45f, 0f),
                distance = 180f,
                time = 1.2f,
                onFinished = () => Act("direct flight to " + block.Name + " finished"),
            });
        }
        else if (Input.GetKeyDown(KeyCode.B))
        {
            Act("back to the last saved position");
            SendEvent(QEventIDCamera.MoveToLastCameraPosition);
        }
        else if (Input.GetKeyDown(KeyCode.R))
        {
            Act("reset");
            SendEvent(QEventIDCamera.ResetCamera);
        }
        else if (Input.GetKeyDown(KeyCode.O) && !IsOrbit)
        {
            Act("orbit round the centre");
            SendEvent(QEventIDCamera.SetCameraConfig, Orbit);
        }
        else if (Input.GetKeyDown(KeyCode.G) && IsOrbit)
        {
            Act("roaming over the ground");
            SendEvent(QEventIDCamera.SetCameraConfig, Roaming);
        }
    }

    protected override void LateUpdate() => DrawState();

    /// <summary>
    /// Read from the controller's type rather than from the last configuration sent; without a
    /// controller it is false, which counts as roaming.
    /// </summary>
    private bool IsOrbit => Cameras?.Controller is TBOrbitExtends;

    private SceneObject NextBlock()
    {
        // The remainder wraps the count: with 15 blocks, request 15 gives index 0 again. The list
        // must not be empty, as a remainder by zero throws.
        var block = Blocks[_nextBlock % Blocks.Count];
        _nextBlock++;
        return block;
    }

    /// <summary>
    /// Position is the block's centre, so half the height is added: a block 38 high centred at 19
    /// has its top at 38.
    /// </summary>
    private static Vector3 BlockTop(SceneObject block) =>
        block.Transform.Position + new Vector3(0f, block.Transform.LocalScale.Y * 0.5f, 0f);

    private void Act(string what)
    {
        _lastAction = what;
        var state = Cameras?.Controller is { } controller
            ? string.Create(CultureInfo.InvariantCulture, $" (camera at {Format(controller.Transform.Position)}, yaw {controller.Yaw:F1}, pitch {controller.Pitch:F1})")
            : string.Empty;
        Log.Info("Camera sample: " + what + state + ".", this);
    }

    private void OnTap(RaycastHit hit)
    {
        // The old outline goes first, so at most one block is outlined, and tapping the same block
        // again does not stack two. A tap on something other than a block only removes it.
        if (_outline)
        {
            EngineObject.DestroyImmediate(_outline);
        }

        var tapped = hit.Transform.SceneObject;
        _tapped = tapped.Name;
        if (tapped.Layer == CameraSample.BlockLayer)
        {
            _outline = tapped.AddComponent<Outline>();
            _outline.ColorIndex = 1;
        }

        Act("tap on " + tapped.Name + string.Create(CultureInfo.InvariantCulture, $" at {Format(hit.Point)}"));
    }

    private void OnMiss()
    {
        // Only the text changes; an existing outline stays on its block.
        _tapped = "nothing";
        Act("tap on nothing");
    }

    private void DrawState()
    {
        var controller = Cameras?.Controller;
        if (Pipeline is null || controller is null)
        {
            return;
        }

        var overlay = Pipeline.Overlay;
        // Y grows upwards here, so later lines get smaller values. At a screen height of 720, top
        // is 708, the four lines sit at 686, 660, 634 and 608, and the backing rectangle spans 598
        // to 712.
        var top = Screen.Height - 12f;
        string[] lines =
        [
            (IsOrbit ? "orbit" : "roaming") + string.Create(CultureInfo.InvariantCulture, $"   camera {Format(controller.Transform.Position)}   yaw {controller.Yaw:F1}   pitch {controller.Pitch:F1}"),
            string.Create(CultureInfo.InvariantCulture, $"focus {Format(Cameras!.GetFocusPosition())}   speed ratio {controller.SensitivityRatio:F2}   tapped: {_tapped}"),
            "last: " + _lastAction,
            "drag: pan   right drag: turn   wheel: zoom   Z: zoom flight   X: direct flight   B: back   R: reset   O / G: orbit / roam",
        ];
        overlay.AddRect(new Rect(8f, top - (lines.Length * 26f) - 6f, 1264f, (lines.Length * 26f) + 10f), new Color(0f, 0f, 0f, 0.55f));
        for (var i = 0; i < lines.Length; i++)
        {
            overlay.AddText("default", lines[i], new Vector2(16f, top - 22f - (i * 26f)), 20f, Color.White);
        }
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F0}, {v.Y:F0}, {v.Z:F0})");
}
