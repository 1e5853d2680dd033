using System.Collections.Concurrent;
using System.Reflection;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Delivers a gesture event by name to the components of an object: every component that has an instance
/// method of that name (public or not, declared on its class or a base) taking the gesture (or a base of it),
/// or taking nothing, is called. Disabled behaviours are called too: delivery does not look at activity.
/// A handler that throws is logged and the others still run.
/// </summary>
internal static class GestureMessageDispatch
{
    private static readonly ConcurrentDictionary<(Type Component, string Name, Type Gesture), MethodInfo?> Cache = new();

    public static int Send(SceneObject target, string eventName, Gesture gesture)
    {
        if (string.IsNullOrEmpty(eventName) || target.IsDestroyed)
        {
            return 0;
        }

        var delivered = 0;
        var components = target.ComponentList.ToArray();
        foreach (var component in components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var method = Cache.GetOrAdd((component.GetType(), eventName, gesture.GetType()), static key => Find(key.Component, key.Name, key.Gesture));
            if (method is null)
            {
                continue;
            }

            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [gesture]);
                delivered++;
            }
            catch (TargetInvocationException ex)
            {
                Log.Error($"{component.GetType().Name}.{eventName} failed: {ex.InnerException ?? ex}", component);
            }
        }

        return delivered;
    }

    private static MethodInfo? Find(Type type, string name, Type gestureType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? withoutArguments = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags))
            {
                if (method.Name != name || method.IsGenericMethodDefinition)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(gestureType))
                {
                    return method;
                }

                if (parameters.Length == 0)
                {
                    withoutArguments ??= method;
                }
            }
        }

        return withoutArguments;
    }
}
