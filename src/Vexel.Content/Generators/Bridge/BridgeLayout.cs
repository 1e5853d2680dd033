namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// One bridge of a demo project as the generator lays it out: piers at even steps from the start pile to the end
/// pile (an abutment at each end), girders, wet joints and deck over each span. <see cref="Flag"/> names the
/// bridge's node and joins the model to the dataset; numbers are "pier" or "pier-index" and "span-index".
/// </summary>
public sealed record BridgeLayout(
    string Flag,
    int BridgeId,
    string PartName,
    int StartPile,
    int EndPile,
    int Spans,
    float OffsetX)
{
    /// <summary>Piles under each pier.</summary>
    public int PilesPerPier { get; init; } = 4;

    /// <summary>Columns on each pier.</summary>
    public int ColumnsPerPier { get; init; } = 2;

    /// <summary>Precast girders across each span.</summary>
    public int GirdersPerSpan { get; init; } = 5;

    /// <summary>Spans (1-based) carried by a steel box girder instead of precast girders.</summary>
    public IReadOnlySet<int> SteelSpans { get; init; } = new HashSet<int>();

    /// <summary>Every how many piers a cast-in-place segment joins the girders over the pier.</summary>
    public int CastInPlaceEvery { get; init; } = 4;

    /// <summary>Metres from one pier to the next.</summary>
    public float SpanLength => (EndPile - StartPile) / (float)Spans;

    /// <summary>Pile points: one per pier, abutments included.</summary>
    public int PilePoints => Spans + 1;
}
