namespace Vexel.Runtime.Objects;

/// <summary>
/// Marks a non-public field as part of a component's saved state: copied by instantiation and settable
/// from templates, as public fields are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedFieldAttribute : Attribute
{
}
