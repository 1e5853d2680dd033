namespace Vexel3D;

/// <summary>The figures of the 3D ruler, in pile values and metres.</summary>
public struct TunnelInfo
{
    /// <summary>Tunnel start S: the pile value of the first summary entry's start.</summary>
    public float TotalStartPile;

    /// <summary>Tunnel end E.</summary>
    public float TotalEndPile;

    /// <summary>Excavated length C in metres: the upper-heading segments of every entry.</summary>
    public float CompletePile;

    /// <summary>Remaining length |S − E| − C.</summary>
    public float UnCompletePile;

    /// <summary>Written before every pile text.</summary>
    public string PilePrefix;
}
