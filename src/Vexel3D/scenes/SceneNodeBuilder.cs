using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// Builds the object tree of parsed scene configurations: per configuration a root object, its model root, the model
/// groups with one placeholder per model, and the groups of named points.
/// </summary>
internal static class SceneNodeBuilder
{
    /// <summary>
    /// Builds the configurations named in <paramref name="arrayConfigName"/>, in order, appends every placeholder to
    /// <paramref name="placeholders"/> in creation order and stores each root object under its name.
    /// </summary>
    public static void Build(
        IReadOnlyList<string> arrayConfigName,
        IReadOnlyDictionary<string, SceneConfig> configs,
        Dictionary<string, SceneObject> roots,
        List<DynamicSceneObject> placeholders)
    {
        foreach (var name in arrayConfigName)
        {
            if (name is null || !configs.TryGetValue(name, out var config))
            {
                QLog.E("Can not find scene config " + name);
                continue;
            }

            if (roots.ContainsKey(name))
            {
                // The same configuration twice would build its models twice over one another.
                QLog.W("Scene config " + name + " is listed more than once; it is built once.");
                continue;
            }

            roots[name] = BuildRoot(name, config, placeholders);
        }
    }

    private static SceneObject BuildRoot(string name, SceneConfig config, List<DynamicSceneObject> placeholders)
    {
        var root = new SceneObject(name);
        var rootTrans = root.Transform;
        if (config.rootPosition != Vector3.Zero && rootTrans.Position != config.rootPosition)
        {
            rootTrans.Position = config.rootPosition;
        }

        if (config.rootRotation != Vector3.Zero && rootTrans.EulerAngles != config.rootRotation)
        {
            rootTrans.EulerAngles = config.rootRotation;
        }

        if (config.rootScale != Vector3.Zero && rootTrans.LocalScale != config.rootScale)
        {
            rootTrans.LocalScale = config.rootScale;
        }

        // Parenting keeps the world placement: the model root stays at the origin whatever the root's transform,
        // so models are placed in world terms while points follow the root.
        var modelRoot = new SceneObject(config.modelRoot ?? string.Empty);
        modelRoot.Transform.SetParent(rootTrans, true);

        var unscaled = 0;
        foreach (var group in config.arraySceneObjectRootData ?? [])
        {
            if (group is null)
            {
                continue;
            }

            var groupObj = new SceneObject(group.objName ?? string.Empty);
            Attach(groupObj.Transform, modelRoot.Transform, group.position, group.rotation, ScaleOrUnit(group.scale, ref unscaled));
            foreach (var data in group.arraySceneObjectData ?? [])
            {
                if (data is null)
                {
                    continue;
                }

                var assetName = data.assetName ?? string.Empty;
                var placeholder = new SceneObject(assetName);
                var dso = placeholder.AddComponent<DynamicSceneObject>();
                dso.Initialize(assetName, false);
                Attach(placeholder.Transform, groupObj.Transform, data.position, data.rotation, ScaleOrUnit(data.scale, ref unscaled));
                placeholders.Add(dso);
            }
        }

        if (unscaled > 0)
        {
            // Once per configuration: the data is wrong, and a warning per model would drown the log.
            QLog.W("Scene config " + name + " has " + unscaled.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " groups or models without a scale (or a zero one); they are shown at unit scale.");
        }

        foreach (var pointGroup in config.arrayPointDataGroup ?? [])
        {
            if (pointGroup is null)
            {
                continue;
            }

            var pointRoot = new SceneObject(pointGroup.pointRootName ?? string.Empty);
            Attach(pointRoot.Transform, rootTrans, pointGroup.pointRootPosition, pointGroup.pointRootRotation, Vector3.One);
            foreach (var point in pointGroup.arrayPointData ?? [])
            {
                if (point is null)
                {
                    continue;
                }

                var pointObj = new SceneObject(point.name ?? string.Empty);
                Attach(pointObj.Transform, pointRoot.Transform, point.position, Vector3.Zero, Vector3.One);
            }
        }

        return root;
    }

    /// <summary>Sets the parent, then the local position, Euler angles and scale.</summary>
    public static void Attach(Transform? objTrans, Transform? parent, Vector3 position, Vector3 eulerAngles, Vector3 scale)
    {
        if (objTrans is null || objTrans.IsDestroyed)
        {
            QLog.E("objTrans is null!");
            return;
        }

        if (parent is null || parent.IsDestroyed)
        {
            QLog.E("parent is null!");
            return;
        }

        objTrans.SetParent(parent, false);
        objTrans.LocalPosition = position;
        objTrans.LocalEulerAngles = eulerAngles;
        objTrans.LocalScale = scale;
    }

    // A scale left out of the text reads as zero, which would collapse the group or model to a point and stack
    // every placeholder under it in one block; it is taken as unit scale, like the root's, and counted so that the
    // bad data is reported rather than hidden.
    private static Vector3 ScaleOrUnit(Vector3 scale, ref int unscaled)
    {
        if (scale != Vector3.Zero)
        {
            return scale;
        }

        unscaled++;
        return Vector3.One;
    }
}
