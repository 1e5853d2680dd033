namespace Vexel3D;

/// <summary>
/// Marks a selectable-control field that answers to a matcher string: when the matcher is among the
/// strings applied to the panel, the control is switched to <see cref="Enabled"/> in the way <see cref="Type"/> says.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ComponentMatcherAttribute : Attribute
{
    private readonly string m_Matcher;
    private readonly bool m_Enabled;
    private readonly MatcherApplyType m_Type;

    public ComponentMatcherAttribute(string matcher, bool enabled, MatcherApplyType type = MatcherApplyType.Active)
    {
        m_Matcher = matcher ?? string.Empty;
        m_Enabled = enabled;
        m_Type = type;
    }

    /// <summary>The matcher string this field answers to (exact, case-sensitive).</summary>
    public string Matcher => m_Matcher;

    /// <summary>The state applied when the matcher is present.</summary>
    public bool Enabled => m_Enabled;

    /// <summary>What is applied.</summary>
    public MatcherApplyType Type => m_Type;
}
