namespace Vexel3D.Network;

/// <summary>
/// Marks a method as the handler of one server operation for <see cref="XHttpManager.AutoBindHttpOperation"/>:
/// a success handler takes the payload (one <see cref="object"/> parameter), a failure handler takes nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class BindHttpOperationAttribute : Attribute
{
    public BindHttpOperationAttribute(string operationName, bool isSuccees, Type? type = null)
    {
        OperationName = operationName ?? string.Empty;
        IsSuccees = isSuccees;
        Type = type;
    }

    /// <summary>The operation; empty binds the URL prefix itself.</summary>
    public string OperationName { get; }

    /// <summary>The record type the operation's payload is converted into, if any.</summary>
    public Type? Type { get; }

    /// <summary>True for a success handler, false for a failure handler.</summary>
    public bool IsSuccees { get; }
}
