/*
 * Reflects over a behaviour type for five parameterless callbacks and packs the overridden ones
 * into flags. The answer is cached by type, so later requests cost a dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexel.Runtime.Objects;

/// <summary>Finds, once per type, which frame callbacks a behaviour type overrides.</summary>
internal static class BehaviourHookTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, Inspect);

    private static BehaviourHooks Inspect(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, "Update"))
        {
            hooks |= BehaviourHooks.Update;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            hooks |= BehaviourHooks.FixedUpdate;
        }

        if (Overrides(type, "LateUpdate"))
        {
            hooks |= BehaviourHooks.LateUpdate;
        }

        if (Overrides(type, "OnGui"))
        {
            hooks |= BehaviourHooks.Gui;
        }

        if (Overrides(type, "Start"))
        {
            hooks |= BehaviourHooks.Start;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override keeps its base definition on Behaviour, while a method that hides it with
        // new is its own base definition and does not count. An override in an intermediate class
        // also counts for the types derived from it.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
