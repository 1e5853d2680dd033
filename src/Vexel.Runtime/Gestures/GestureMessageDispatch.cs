using System.Collections.Concurrent;
using System.Reflection;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Delivers a gesture event by name to the components of an object: every component that has an instance
/// method of that name (public or not, declared on its class or a base) taking the gesture (or a base of it),
/// or taking nothing, is called. Disabled behaviours are called too: delivery does not look at activity.
/// A handler that throws is logged and the others still run. Handlers are bound once per component type
/// and event name into delegates, so delivery costs a call, not a reflective invoke.
/// </summary>
internal static class GestureMessageDispatch
{
    private static readonly ConcurrentDictionary<(Type Component, string Name, Type Gesture), Action<Component, Gesture>?> Cache = new();

    private static readonly MethodInfo BindWithGestureMethod =
        typeof(GestureMessageDispatch).GetMethod(nameof(BindWithGesture), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo BindWithoutArgumentsMethod =
        typeof(GestureMessageDispatch).GetMethod(nameof(BindWithoutArguments), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static int Send(SceneObject target, string eventName, Gesture gesture)
    {
        if (string.IsNullOrEmpty(eventName) || target.IsDestroyed)
        {
            return 0;
        }

        // A handler may itself raise gestures: each nested delivery takes its own buffer.
        var buffers = ComponentBuffers.Of(target);
        var components = buffers.Rent();
        var delivered = 0;
        try
        {
            components.AddRange(target.ComponentList);
            foreach (var component in components)
            {
                if (component.IsDestroyed)
                {
                    continue;
                }

                var handler = Cache.GetOrAdd((component.GetType(), eventName, gesture.GetType()), static key => Find(key.Component, key.Name, key.Gesture));
                if (handler is null)
                {
                    continue;
                }

                try
                {
                    handler(component, gesture);
                    delivered++;
                }
                catch (Exception ex)
                {
                    Log.Error($"{component.GetType().Name}.{eventName} failed: {ex}", component);
                }
            }
        }
        finally
        {
            buffers.Return(components);
        }

        return delivered;
    }

    private static Action<Component, Gesture>? Find(Type type, string name, Type gestureType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? withoutArguments = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags))
            {
                if (method.Name != name || method.IsGenericMethodDefinition || method.ReturnType != typeof(void))
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && parameters[0].ParameterType.IsAssignableFrom(gestureType))
                {
                    return (Action<Component, Gesture>)BindWithGestureMethod
                        .MakeGenericMethod(method.DeclaringType!, parameters[0].ParameterType)
                        .Invoke(null, [method])!;
                }

                if (parameters.Length == 0)
                {
                    withoutArguments ??= method;
                }
            }
        }

        return withoutArguments is null
            ? null
            : (Action<Component, Gesture>)BindWithoutArgumentsMethod.MakeGenericMethod(withoutArguments.DeclaringType!).Invoke(null, [withoutArguments])!;
    }

    private static Action<Component, Gesture> BindWithGesture<TComponent, TParameter>(MethodInfo method)
        where TComponent : class
    {
        var call = method.CreateDelegate<Action<TComponent, TParameter>>();
        return (component, gesture) => call((TComponent)(object)component, (TParameter)(object)gesture);
    }

    private static Action<Component, Gesture> BindWithoutArguments<TComponent>(MethodInfo method)
        where TComponent : class
    {
        var call = method.CreateDelegate<Action<TComponent>>();
        return (component, _) => call((TComponent)(object)component);
    }
}
