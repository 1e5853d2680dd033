namespace Vexel.Runtime.Loop;

/// <summary>Hands out the slot numbers of service types, once per type and process.</summary>
internal static class ServiceSlots
{
    private static int _count;

    /// <summary>Slots handed out so far.</summary>
    public static int Count => Volatile.Read(ref _count);

    public static int Next() => Interlocked.Increment(ref _count) - 1;
}

/// <summary>The slot of one service type in every world's registry.</summary>
internal static class ServiceSlot<T>
    where T : class
{
    public static readonly int Index = ServiceSlots.Next();
}
