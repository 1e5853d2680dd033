namespace Vexel3D;

/// <summary>What a matcher applies to a control.</summary>
public enum MatcherApplyType
{
    /// <summary>Activates or deactivates the control's scene object.</summary>
    Active = 0,

    /// <summary>Makes the control interactable or not.</summary>
    Interactive = 1,
}
