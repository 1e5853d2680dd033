using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The unit map of a tunnel: per part code, the built segments of a construction summary and the unbuilt ranges
/// between and around them, so that every part's list covers the tunnel from its start pile to its end pile. The
/// part nodes are looked up on the laid-out tunnel. Pure: it places nothing.
/// </summary>
public static class TunnelUnitMap
{
    /// <summary>
    /// The unit map: per part code, the built segments of the first summary entry, then the unbuilt ranges between
    /// and around them. Null when there is no summary.
    /// </summary>
    public static OrderedDictionary<string, List<UnitData>>? Generate(TunnelBuildSummaryResult[]? results, Transform tunnel, float start, float end)
    {
        if (results is null)
        {
            Log.Warning("GenerateUnitData QueryBimProgressResult[] is null!");
            return null;
        }

        var map = new OrderedDictionary<string, List<UnitData>>(StringComparer.Ordinal);
        foreach (var code in BIMTunnelView.PartCodes)
        {
            map.Add(code, new List<UnitData>());
        }

        var segments = results.Length > 0 ? results[0]?.extra : null;
        foreach (var segment in segments ?? [])
        {
            if (segment is null)
            {
                // The one failure a segment can have; logged as it always was, and the next segment is handled.
                Log.Info("Value cannot be null. (Parameter 'segment')" + "noSuchPart");
                continue;
            }

            AddSegment(map, tunnel, segment);
        }

        foreach (var pair in map)
        {
            FillUnbuilt(pair.Key, pair.Value, GetPartNode(tunnel, pair.Key), start, end);
        }

        return map;
    }

    /// <summary>The first direct child of the tunnel whose name starts with the code; an empty code is a warning.</summary>
    public static Transform? GetPartNode(Transform tunnel, string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            Log.Warning("typeName is null or empty! " + typeName);
            return null;
        }

        for (var i = 0; i < tunnel.ChildCount; i++)
        {
            var child = tunnel.GetChild(i);
            if (child.SceneObject.Name.StartsWith(typeName, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    private static bool HasChildNamed(Transform tunnel, string name)
    {
        for (var i = 0; i < tunnel.ChildCount; i++)
        {
            if (string.Equals(tunnel.GetChild(i).SceneObject.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static void AddSegment(OrderedDictionary<string, List<UnitData>> map, Transform tunnel, TunnelProgressData segment)
    {
        if (!Enum.IsDefined(typeof(TunnelUnitType_en), segment.location_type))
        {
            Log.Warning("typeName is null or empty! " + segment.location_type.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var step = (TunnelUnitType_en)segment.location_type;
        switch (step)
        {
            case TunnelUnitType_en.SD:
                AddToUnitList(map, tunnel, TunnelPartCodes.UPPER_HEADING, segment);
                break;
            case TunnelUnitType_en.XD:
                AddToUnitList(map, tunnel, TunnelPartCodes.LOWER_HEADING, segment);
                break;
            case TunnelUnitType_en.YG:
                AddToUnitList(map, tunnel, TunnelPartCodes.INVERT, segment);
                AddToUnitList(map, tunnel, TunnelPartCodes.INVERT_STEEL, segment);
                break;
            case TunnelUnitType_en.EC:
                if (GetPartNode(tunnel, TunnelPartCodes.SECONDARY_LINING) is null)
                {
                    break;
                }

                AddToUnitList(map, tunnel, TunnelPartCodes.SECONDARY_LINING, segment);
                if (GetPartNode(tunnel, TunnelPartCodes.SECONDARY_LINING_STEEL) is not null)
                {
                    AddToUnitList(map, tunnel, TunnelPartCodes.SECONDARY_LINING_STEEL, segment);
                }

                break;
            default:
                var code = step.ToString();
                if (HasChildNamed(tunnel, code))
                {
                    AddToUnitList(map, tunnel, code, segment);
                }

                break;
        }
    }

    private static void AddToUnitList(OrderedDictionary<string, List<UnitData>> map, Transform tunnel, string code, TunnelProgressData segment)
    {
        if (!map.TryGetValue(code, out var list))
        {
            Log.Warning("Current scene is not contains typeName : " + code);
            return;
        }

        var startPile = GlobalUtility.PileStr2Num(segment.location_start);
        var endPile = GlobalUtility.PileStr2Num(segment.location_end);
        list.Add(new UnitData
        {
            typeName = code,
            parent = GetPartNode(tunnel, code),
            part_proj = ((TunnelUnitType_cn)segment.location_type).ToString(),
            startPile = startPile,
            endPile = endPile,
            length = endPile - startPile,
            PileStartString = segment.location_start,
            PileEndString = segment.location_end,
            state = 1,
        });
    }

    /// <summary>Appends the unbuilt ranges: gaps between consecutive entries, then what lies before and after them.</summary>
    public static void FillUnbuilt(string code, List<UnitData> list, Transform? parent, float start, float end)
    {
        var snapshot = list.ToArray();
        void Unbuilt(float from, float to) =>
            list.Add(new UnitData { typeName = code, parent = parent, startPile = from, endPile = to, length = to - from, state = 0 });

        for (var i = 0; i + 1 < snapshot.Length; i++)
        {
            if (snapshot[i].endPile != snapshot[i + 1].startPile)
            {
                Unbuilt(snapshot[i].endPile, snapshot[i + 1].startPile);
            }
        }

        if (start < end)
        {
            var maxEnd = start;
            var minStart = end;
            foreach (var unit in snapshot)
            {
                maxEnd = MathF.Max(maxEnd, unit.endPile);
                minStart = MathF.Min(minStart, unit.startPile);
            }

            if (start < minStart)
            {
                Unbuilt(start, minStart);
                if (end > maxEnd && maxEnd > minStart)
                {
                    Unbuilt(maxEnd, end);
                }
            }
            else if (end > maxEnd)
            {
                Unbuilt(maxEnd, end);
            }
        }
        else
        {
            var maxStart = end;
            var minEnd = start;
            foreach (var unit in snapshot)
            {
                maxStart = MathF.Max(maxStart, unit.startPile);
                minEnd = MathF.Min(minEnd, unit.endPile);
            }

            if (minEnd <= end)
            {
                Unbuilt(start, maxStart);
            }
            else
            {
                Unbuilt(minEnd, end);
                if (start > maxStart && minEnd < maxStart)
                {
                    Unbuilt(start, maxStart);
                }
            }
        }
    }
}
