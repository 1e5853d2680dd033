using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// The bridge part of the demo dataset, made from the same layouts as the models so that flags, kinds, numbers and
/// piles agree: every unit of every demo bridge with its progress (construction advances stage by stage from the
/// start pile, with a few units left behind), and the safety and quality inspections of each bridge at its pile
/// points (some points with one, some with several, one midway between two points). Every record names a unit its
/// model has, so a normal run logs no skip; the view's handling of records its model lacks is shown by the tests'
/// own fixtures.
/// </summary>
public static class BridgeDataset
{
    public const string BRIDGES_FILE = "bridges.json";
    public const string INSPECTIONS_FILE = "inspections.json";

    private static readonly string[] Builders = ["张建国", "王海峰", "刘志强", "陈立新"];
    private static readonly string[] Supervisors = ["李明", "赵文斌", "孙晓东"];
    private static readonly DateTime FirstDay = new(2026, 3, 1);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>How far each stage has come on a bridge: the highest pier or span index finished, by stage.</summary>
    public static IReadOnlyList<int> Frontier(string flag) => flag switch
    {
        "Bridge_L" => [40, 34, 30, 26, 20, 14],
        "Bridge_R" => [36, 28, 24, 18, 12, -1],
        _ => [12, 12, 10, 8, 5, 3],
    };

    /// <summary>Whether a unit is finished: its stage has passed its place, unless it is one of the few left behind.</summary>
    public static bool IsDone(BridgeLayout bridge, BridgeUnit unit)
    {
        if (unit.Place > Frontier(bridge.Flag)[unit.Stage])
        {
            return false;
        }

        // A stable, irregular few within the frontier wait for rework.
        var hash = 17;
        foreach (var c in bridge.Flag + "/" + unit.Kind.Code + "/" + unit.Number)
        {
            hash = unchecked((hash * 31) + c);
        }

        return (hash & 0x7fffffff) % 23 != 0;
    }

    /// <summary>The records of bridges.json, in project and bridge order.</summary>
    public static JsonArray Bridges()
    {
        var array = new JsonArray();
        foreach (var project in DemoBridges.All)
        {
            foreach (var bridge in project.Bridges)
            {
                var extra = new JsonArray();
                foreach (var unit in BridgeUnits.Layout(bridge))
                {
                    extra.Add(Record(bridge, unit.Kind, unit.Number, unit, IsDone(bridge, unit)));
                }

                array.Add(new JsonObject
                {
                    ["group_pid"] = project.GroupPid,
                    ["group_id"] = project.GroupId,
                    ["group_name"] = project.GroupName,
                    ["project_unit_id"] = project.ProjectUnitId,
                    ["project_unit_name"] = project.ProjectName,
                    ["bridge_id"] = bridge.BridgeId,
                    ["bridge_part_name"] = bridge.PartName,
                    ["vexel_flag"] = bridge.Flag,
                    ["extra"] = extra,
                });
            }
        }

        return array;
    }

    private static JsonObject Record(BridgeLayout bridge, BridgeUnitKind kind, string number, BridgeUnit unit, bool done)
    {
        var volume = Math.Round(unit.Size.X * unit.Size.Y * unit.Size.Z, 1);
        var day = FirstDay.AddDays((unit.Stage * 24) + unit.Place + (bridge.BridgeId % 3));
        var seed = unit.Place + unit.Stage;
        return new JsonObject
        {
            ["bridge_detail_type"] = kind.Value,
            ["bridge_detail_number"] = number,
            ["bridge_detail_unit"] = volume.ToString("0.0", CultureInfo.InvariantCulture),
            ["log_time"] = done ? day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " 17:30:00" : string.Empty,
            ["is_done"] = done,
            ["bo_construct_person"] = done ? Builders[seed % Builders.Length] : string.Empty,
            ["bo_construct_time"] = done ? day.AddDays(-2).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : string.Empty,
            ["bo_supervise_person"] = done ? Supervisors[seed % Supervisors.Length] : string.Empty,
        };
    }

    /// <summary>
    /// A pile value as server records carry it, without a prefix: kilometres "+" metres, the metres with three integer
    /// digits and their fraction when there is one.
    /// </summary>
    public static string PileString(double value)
    {
        var kilometres = (int)Math.Floor(value / 1000);
        var metres = value - (kilometres * 1000.0);
        var text = metres.ToString(metres % 1 == 0 ? "000" : "000.##", CultureInfo.InvariantCulture);
        return kilometres.ToString(CultureInfo.InvariantCulture) + "+" + text;
    }

    /// <summary>Pile value of a pile point (an index may be fractional: midway between two points).</summary>
    public static double PileAt(BridgeLayout bridge, double index) => bridge.StartPile + (index * (bridge.EndPile - bridge.StartPile) / (double)bridge.Spans);

    // Per bridge: (kind, id, pile point index, topic, date). Several at one index make a mark with a list.
    private static readonly Dictionary<string, (char Kind, string Id, double At, string Topic, string Date)[]> Inspections = new()
    {
        ["Bridge_L"] =
        [
            ('S', "S-1001", 2, "2号墩临边防护缺失", "2026-03-11"),
            ('S', "S-1003", 10, "10号墩塔吊限位器失效", "2026-04-02"),
            ('S', "S-1004", 10, "10号墩作业平台未设安全网", "2026-04-03"),
            ('S', "S-1005", 10, "10号墩高处作业未系安全带", "2026-04-05"),
            ('S', "S-1006", 20.5, "20号跨架桥机轨道未固定", "2026-04-20"),
            ('S', "S-1007", 30, "30号墩临时用电私拉乱接", "2026-05-06"),
            ('Q', "Q-1001", 4, "4号承台混凝土蜂窝", "2026-03-13"),
            ('Q', "Q-1002", 4, "4号墩桩基钢筋保护层不足", "2026-03-15"),
            ('Q', "Q-1003", 16, "16号盖梁预埋件偏位", "2026-04-11"),
            ('Q', "Q-1004", 36, "36号墩柱垂直度超限", "2026-05-18"),
            ('Q', "Q-1005", 36, "36号墩柱表面裂缝", "2026-05-19"),
        ],
        ["Bridge_R"] =
        [
            ('S', "S-1002", 6, "脚手架连墙件不足", "2026-03-16"),
            ('Q', "Q-1101", 12, "12号墩湿接缝钢筋焊接不饱满", "2026-04-08"),
            ('Q', "Q-1102", 12, "12号墩支座垫石标高偏差", "2026-04-09"),
            ('Q', "Q-1103", 24, "24号跨预制梁存梁超期", "2026-04-27"),
        ],
        ["Bridge_Main"] =
        [
            ('S', "S-1201", 3, "3号墩基坑临边无防护", "2026-03-21"),
            ('S', "S-1202", 6, "钢箱梁吊装区域未封闭", "2026-04-12"),
            ('S', "S-1203", 6, "吊装司索工无证上岗", "2026-04-12"),
            ('Q', "Q-1201", 9, "9号墩盖梁钢筋间距超差", "2026-04-30"),
        ],
    };

    /// <summary>The bridge entries of inspections.json, in project and bridge order.</summary>
    public static JsonArray BridgeInspections()
    {
        var array = new JsonArray();
        foreach (var project in DemoBridges.All)
        {
            foreach (var bridge in project.Bridges)
            {
                var safety = new JsonArray();
                var quality = new JsonArray();
                foreach (var (kind, id, at, topic, date) in Inspections.GetValueOrDefault(bridge.Flag, []))
                {
                    var record = new JsonObject
                    {
                        ["inspection_id"] = id,
                        ["inspection_pile"] = PileString(PileAt(bridge, at)),
                        ["inspection_topic"] = topic,
                        ["inspection_date"] = date,
                        ["inspection_type"] = kind == 'S' ? 0 : 1,
                    };
                    (kind == 'S' ? safety : quality).Add(record);
                }

                array.Add(new JsonObject
                {
                    ["unit_id"] = bridge.BridgeId,
                    ["project_unit_id"] = project.ProjectUnitId,
                    ["vexel_flag"] = bridge.Flag,
                    ["project_unit_type"] = 2,
                    ["pile_start"] = PileString(bridge.StartPile),
                    ["pile_end"] = PileString(bridge.EndPile),
                    ["safety_inspections"] = safety,
                    ["quality_inspections"] = quality,
                });
            }
        }

        return array;
    }

    /// <summary>bridges.json as text.</summary>
    public static string BridgesText() => Bridges().ToJsonString(Indented) + "\n";

    /// <summary>
    /// inspections.json as text: the given file's entries of other scene types kept in their order after the
    /// bridge entries, which replace the file's bridge entries.
    /// </summary>
    public static string InspectionsText(string? existing)
    {
        var array = BridgeInspections();
        if (!string.IsNullOrEmpty(existing) && JsonNode.Parse(existing) is JsonArray old)
        {
            foreach (var entry in old)
            {
                if (entry?["project_unit_type"]?.GetValue<int>() != 2)
                {
                    array.Add(entry!.DeepClone());
                }
            }
        }

        return array.ToJsonString(Indented) + "\n";
    }
}
