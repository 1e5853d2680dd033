using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>Binding of panels, whose class is known by name: the UI manager binds each panel right after its template is made.</summary>
public static class XCommonUtilityExtends
{
    /// <summary>Resolves the panel class by name and binds it on the object; null (with an error) when the class is unknown.</summary>
    public static IPanel? BindComponentAutomatically(SceneObject? obj, string typeName)
    {
        var type = XCommonUtility.ResolveType(typeName);
        if (type is null)
        {
            Log.Error("Type is not found! " + typeName, obj);
            return null;
        }

        return BindComponentAutomatically(obj, type);
    }

    /// <summary>
    /// The panel on the object (any behaviour that is a panel), or a new behaviour of the type attached, with its
    /// component fields bound. A partly bound panel is returned when some nodes are missing.
    /// </summary>
    public static IPanel? BindComponentAutomatically(SceneObject? obj, Type? type)
    {
        if (!obj)
        {
            Log.Error("Target object is null!");
            return null;
        }

        if (type is null)
        {
            Log.Error("Target type is null!", obj);
            return null;
        }

        var panel = obj!.GetComponent<IPanel>();
        if (panel is null)
        {
            var added = XCommonUtility.TYPE_COMPONENT.IsAssignableFrom(type) ? obj.AddComponent(type) : null;
            panel = added as IPanel;
            if (panel is null)
            {
                if (added is not null)
                {
                    EngineObject.DestroyImmediate(added);
                }

                Log.Error($"Type {type.Name} is not found!", obj);
                return null;
            }
        }

        XCommonUtility.BindFields(obj, panel, panel.GetType());
        return panel;
    }
}
