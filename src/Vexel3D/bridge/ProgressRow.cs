namespace Vexel3D;

/// <summary>One line of a progress legend: a unit kind, its name, and how much of it is finished out of its total.</summary>
public sealed record ProgressRow(int Kind, string Name, int Finished, int Total)
{
    /// <summary>The finished share, 0 to 1; 0 for a kind with nothing in it.</summary>
    public float Share => Total <= 0 ? 0f : Math.Clamp((float)Finished / Total, 0f, 1f);
}
