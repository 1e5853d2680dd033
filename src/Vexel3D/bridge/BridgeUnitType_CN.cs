namespace Vexel3D;

/// <summary>Display names of the bridge unit kinds, sharing the values of <see cref="BridgeUnitType"/>.</summary>
public enum BridgeUnitType_CN
{
    上部结构 = -2,
    下部结构 = -1,
    全部 = 0,
    桩基 = 1,
    系梁 = 2,
    承台 = 3,
    墩柱 = 4,
    盖梁 = 5,
    台身 = 6,
    现浇段 = 7,
    预制梁 = 8,
    钢箱梁 = 9,
    耳墙 = 10,
    台帽 = 11,
    扩大基础 = 12,
    湿接缝 = 13,
    斜拉索 = 15,
    拱圈 = 16,
}
