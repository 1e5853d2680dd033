using System.Collections.Concurrent;
using System.Reflection;

namespace Vexel3D;

/// <summary>
/// Finds, once per type, whether a behaviour type overrides <see cref="QBehaviour.SendMsg"/>. Behaviours that keep
/// the plain one let <see cref="QBehaviour.SendEvent(QEventID, object?)"/> hand the event to the message centre
/// without building the record in a frame of their own; the others get their override called as always.
/// </summary>
internal static class SendMsgOverrides
{
    private static readonly ConcurrentDictionary<Type, bool> s_Cache = new();

    public static bool Of(Type type) => s_Cache.GetOrAdd(type, Inspect);

    private static bool Inspect(Type type)
    {
        // Anything but the plain method found where it is declared counts as an override, so a doubt keeps the call.
        try
        {
            var method = type.GetMethod(nameof(QBehaviour.SendMsg), BindingFlags.Instance | BindingFlags.Public, [typeof(QMsg)]);
            return method is null || method.DeclaringType != typeof(QBehaviour);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}
