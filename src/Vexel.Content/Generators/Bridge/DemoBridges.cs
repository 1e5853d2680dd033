namespace Vexel.Content.Generators.Bridge;

/// <summary>The bridge projects of the demo organization.</summary>
public static class DemoBridges
{
    /// <summary>Two parallel bridges, left and right, over a river: 40 spans from K12+300 to K13+480.</summary>
    public static readonly BridgeProject Qinghe = new(
        "Bridge_Qinghe",
        "bim_bridge_qinghe.json",
        1001,
        "清河特大桥",
        1,
        101,
        "东线一标",
        [
            new BridgeLayout("Bridge_L", 2001, "清河特大桥左幅", 12_300, 13_480, 40, -8f),
            new BridgeLayout("Bridge_R", 2002, "清河特大桥右幅", 12_300, 13_480, 40, 8f),
        ]);

    /// <summary>One bridge of 12 spans from K3+020 to K3+260, its two middle spans on a steel box girder.</summary>
    public static readonly BridgeProject Liuxi = new(
        "Bridge_Liuxi",
        "bim_bridge_liuxi.json",
        1004,
        "柳溪大桥",
        1,
        102,
        "西线二标",
        [
            new BridgeLayout("Bridge_Main", 2003, "柳溪大桥", 3_020, 3_260, 12, 0f) { SteelSpans = new HashSet<int> { 6, 7 }, CastInPlaceEvery = 3 },
        ]);

    public static readonly IReadOnlyList<BridgeProject> All = [Qinghe, Liuxi];
}
