using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>Small collection helpers.</summary>
public static partial class CommonUtility
{
    /// <summary>Adds the pair only when the key is absent; an existing key keeps its value, silently.</summary>
    public static void DiceElementAdd<TKey, TValue>(Dictionary<TKey, TValue> dict, TKey key, TValue value)
        where TKey : notnull => dict.TryAdd(key, value);

    /// <summary>Adds the element only when the list lacks it; otherwise logs "&lt;element&gt; is exist".</summary>
    public static void ListElementAdd<T>(List<T> list, T element)
    {
        if (list.Contains(element))
        {
            Log.Info(element + " is exist");
            return;
        }

        list.Add(element);
    }
}
