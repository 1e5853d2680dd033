using System.Numerics;
using System.Text.Json.Nodes;
using Vexel.Runtime.Maths;

namespace Vexel.Content.Import;

/// <summary>
/// The bridge configuration of an imported model: the project's own document where it has one (so its minimap spot
/// and panel texts stay), with the model's template as its asset and the camera's start and range worked out from
/// the model's bounds: the camera starts looking down at <see cref="PITCH"/> degrees, turned <see cref="YAW"/>
/// degrees, far enough back to see the whole model, and may move within the bounds grown by half on every side
/// (and far enough to hold its start).
/// </summary>
public static class ImportedBridgeConfig
{
    public const float PITCH = 25f;
    public const float YAW = 40f;

    /// <summary>The least room the camera gets around a small model, in metres.</summary>
    public const float MIN_ROOM = 30f;

    public static JsonObject Build(JsonObject? existing, string templateName, string projectName, Bounds bounds)
    {
        var config = existing?.DeepClone() as JsonObject ?? new JsonObject();
        config["assetName"] = new JsonArray(templateName);
        var camera = config["cameraConfig"] as JsonObject ?? Defaults();
        config["cameraConfig"] = camera;

        var size = bounds.Size;
        var diagonal = MathF.Max(size.Length(), MIN_ROOM);
        var pitch = PITCH * MathF.PI / 180f;
        var yaw = YAW * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        var start = bounds.Center + (back * diagonal * 0.9f);
        // The range holds the start too: a start outside it would be pulled in, and the camera would no longer look at the model.
        var extent = Vector3.Max((size * 0.75f) + new Vector3(MIN_ROOM), Vector3.Abs(start - bounds.Center) + new Vector3(MIN_ROOM));
        camera["range"] = new JsonObject { ["m_Center"] = Vector(bounds.Center), ["m_Extent"] = Vector(extent) };
        camera["originalPosition"] = Vector(start);
        camera["originalPitch"] = PITCH;
        camera["originalYaw"] = YAW;
        camera["nearClipPlane"] = 0.5f;
        camera["farClipPlane"] = MathF.Max(2000f, diagonal * 4f);
        camera["clampRange"] = true;

        config["minimapData"] ??= new JsonObject { ["mapPosition"] = new JsonObject { ["x"] = 0, ["y"] = 0 } };
        config["uiData"] ??= new JsonObject { ["projectName"] = projectName, ["pile"] = string.Empty, ["length"] = MathF.Round(MathF.Max(size.X, size.Z)).ToString(System.Globalization.CultureInfo.InvariantCulture), ["arrayBridgeLocationData"] = new JsonArray() };
        return config;
    }

    private static JsonObject Vector(Vector3 v) => new() { ["x"] = MathF.Round(v.X, 2), ["y"] = MathF.Round(v.Y, 2), ["z"] = MathF.Round(v.Z, 2) };

    private static JsonObject Defaults() => new()
    {
        ["cameraControlType"] = 0,
        ["cameraObjName"] = "Main Camera",
        ["clampX"] = false,
        ["clampY"] = false,
        ["clampZ"] = false,
        ["clampYawAngle"] = false,
        ["clampPitchAngle"] = true,
        ["yawSensitivity"] = 0.2,
        ["minYaw"] = 0,
        ["maxYaw"] = 360,
        ["pitchSensitivity"] = 0.2,
        ["minPitch"] = 5,
        ["maxPitch"] = 89,
        ["pinchZoomSensitivity"] = 60,
        ["panningSensitivity"] = 2,
        ["minSensitivityRatio"] = 0.08,
        ["designDpi"] = 96,
        ["designWidth"] = 1280,
        ["designHeight"] = 720,
        ["collisionLayerMask"] = new JsonArray(),
        ["updatePitchByPosY"] = false,
    };
}
