namespace Vexel3D;

/// <summary>How the timeline shows a unit not yet built on the chosen day.</summary>
public enum TimelineMode
{
    /// <summary>See-through in the planned tint, so the whole bridge can still be read.</summary>
    Planned = 0,

    /// <summary>Not drawn at all.</summary>
    Hidden = 1,
}
