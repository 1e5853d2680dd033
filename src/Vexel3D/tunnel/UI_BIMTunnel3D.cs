using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The tunnel's 3D progress ruler. It has no canvas of its own: it works on the nodes of the model's "TunnelInfo",
/// laid along its local z axis from the tunnel start, one unit per metre: the start pile 50 metres before the start,
/// the end pile 50 metres beyond the end, the excavation front at the front, markers at start, end and front, and
/// the excavated and remaining lengths at the middle of their spans. Main thread only.
/// </summary>
public class UI_BIMTunnel3D : UIPanel
{
    public const string NAME = "UI_BIMTunnel3D";

    /// <summary>How far the start and end texts stand out beyond the tunnel's ends, in metres.</summary>
    public const float PILE_TEXT_OFFSET = 50f;

    /// <summary>The split-marker template of the panel's own template.</summary>
    public Transform? TunnelPileSplit;

    private Transform? m_StartPile;
    private Transform? m_EndPile;
    private Transform? m_MiddlePile;
    private Transform? m_TunnelPileSplit;
    private Transform? m_Complete;
    private Transform? m_UnComplete;
    private Text? m_StartPileText;
    private Text? m_EndPileText;
    private Text? m_MiddlePileText;
    private Text? m_CompleteText;
    private Text? m_UnCompleteText;
    private TunnelInfo m_TunnelInfo;
    private float m_TotalStartPile;
    private float m_TotalEndPile;
    private UI_BIMTunnel3DData? m_Data;
    private readonly List<SceneObject> m_Splits = new();

    public UI_BIMTunnel3DData? Data => m_Data;

    /// <summary>The figures of the last layout.</summary>
    public TunnelInfo Info => m_TunnelInfo;

    public Text? StartPileText => m_StartPileText;

    public Text? EndPileText => m_EndPileText;

    public Text? MiddlePileText => m_MiddlePileText;

    public Text? CompleteText => m_CompleteText;

    public Text? UnCompleteText => m_UnCompleteText;

    /// <summary>The split markers made by the last layout: start, end, front.</summary>
    public IReadOnlyList<SceneObject> Splits => m_Splits;

    protected override void OnInit(IUIData? uiData)
    {
        if (uiData is not UI_BIMTunnel3DData data)
        {
            return;
        }

        m_Data = data;
        GetTunnelPiovt(data.PivotPoint);
        var results = data.Data?.result ?? [];
        if (!PrepareTunnel3DData(results))
        {
            return;
        }

        StartCreateTunnel3DUI(m_TunnelInfo);
    }

    protected override void OnOpen(IUIData? uiData)
    {
        // Opened again with a new summary: the ruler is laid out afresh.
        if (uiData is UI_BIMTunnel3DData data && !ReferenceEquals(data, m_Data))
        {
            OnInit(data);
        }
    }

    /// <summary>Finds the ruler's nodes under the pivot; a missing node stays empty and is skipped later.</summary>
    public void GetTunnelPiovt(Transform? pivot)
    {
        m_StartPile = pivot?.Find("StartPile");
        m_EndPile = pivot?.Find("EndPlie");
        m_MiddlePile = pivot?.Find("MiddlePlie");
        m_TunnelPileSplit = pivot?.Find("TunnelPileSplit");
        m_Complete = pivot?.Find("Complete");
        m_UnComplete = pivot?.Find("UnComplete");
        m_StartPileText = pivot?.Find("StartPile/StartTextPile")?.SceneObject.GetComponent<Text>();
        m_EndPileText = pivot?.Find("EndPlie/EndTextPile")?.SceneObject.GetComponent<Text>();
        m_MiddlePileText = pivot?.Find("MiddlePlie/MiddleTextPile")?.SceneObject.GetComponent<Text>();
        m_CompleteText = FirstChildText(m_Complete);
        m_UnCompleteText = FirstChildText(m_UnComplete);
    }

    private static Text? FirstChildText(Transform? node) =>
        node is { ChildCount: > 0 } ? node.GetChild(0).SceneObject.GetComponent<Text>() : null;

    /// <summary>
    /// The ruler's figures from the summary: start and end of the first entry, the excavated length summed over the
    /// upper-heading segments of every entry. False when there is no entry.
    /// </summary>
    public bool PrepareTunnel3DData(TunnelBuildSummaryResult[] results)
    {
        if (results.Length == 0 || results[0] is null)
        {
            Log.Info("TunnelBuildSummaryResult lenght is 0!", this);
            return false;
        }

        var start = GlobalUtility.PileStr2Num(results[0].pile_start);
        var end = GlobalUtility.PileStr2Num(results[0].pile_end);
        // Summed in double: a sum of single-precision lengths picks up noise in its seventh digit (9052.801 for
        // 4526.4 + 4526.4), which the ruler would show.
        var complete = 0d;
        foreach (var entry in results)
        {
            foreach (var segment in entry?.extra ?? [])
            {
                if (segment is null || segment.location_type != (int)TunnelUnitType_en.SD)
                {
                    continue;
                }

                if (double.TryParse(segment.length, NumberStyles.Float, CultureInfo.InvariantCulture, out var length))
                {
                    complete += length;
                }
                else
                {
                    Log.Info("Can not parse the length \"" + segment.length + "\" of " + segment.location_start + " to a number.", this);
                }
            }
        }

        m_TotalStartPile = start;
        m_TotalEndPile = end;
        m_TunnelInfo = new TunnelInfo
        {
            TotalStartPile = start,
            TotalEndPile = end,
            CompletePile = (float)complete,
            UnCompletePile = (float)(Math.Abs((double)start - end) - complete),
            PilePrefix = results[0].pile_unit_prefix ?? string.Empty,
        };
        return true;
    }

    /// <summary>Writes the texts and places the nodes and split markers of the ruler.</summary>
    public void StartCreateTunnel3DUI(TunnelInfo info)
    {
        var start = info.TotalStartPile;
        var end = info.TotalEndPile;
        var direction = start < end ? 1f : -1f;
        var front = direction * info.CompletePile;
        var first = m_Data?.Data?.result is { Length: > 0 } results ? results[0] : null;
        var prefix = info.PilePrefix ?? string.Empty;

        SetText(m_StartPileText, prefix + (first?.pile_start ?? string.Empty));
        SetText(m_EndPileText, prefix + (first?.pile_end ?? string.Empty));
        SetText(m_MiddlePileText, prefix + GlobalUtility.Number2PileStr(string.Empty, (int)(front + start)));

        foreach (var split in m_Splits)
        {
            if (split)
            {
                Destroy(split);
            }
        }

        m_Splits.Clear();
        if (TunnelPileSplit is not null && m_TunnelPileSplit is not null)
        {
            foreach (var z in (ReadOnlySpan<float>)[0, end - start, front])
            {
                var split = Instantiate(TunnelPileSplit.SceneObject, m_TunnelPileSplit);
                split.Transform.LocalPosition = new Vector3(0, 0, z);
                split.SetActive(true);
                m_Splits.Add(split);
            }
        }

        SetLocalZ(m_Complete, front * 0.5f);
        var completeZ = m_Complete?.LocalPosition.Z ?? front * 0.5f;
        SetLocalZ(m_UnComplete, completeZ + direction * (info.UnCompletePile + info.CompletePile) * 0.5f);
        SetLocalZ(m_StartPile, -PILE_TEXT_OFFSET * direction);
        SetLocalZ(m_EndPile, end - start + PILE_TEXT_OFFSET * direction);
        SetLocalZ(m_MiddlePile, front);

        SetText(m_CompleteText, "开挖" + Shortest(info.CompletePile) + "米");
        SetText(m_UnCompleteText, "剩余" + Shortest(info.UnCompletePile) + "米");
    }

    /// <summary>
    /// A length as plain decimal text with at most seven significant digits ("300", "0.5", "220.2"). Seven digits are
    /// all a single-precision value carries: the round-trip form would show the noise of a sum (158.8 + 61.4 reads
    /// back as 220.20001), and a ruler in metres never shows an exponent.
    /// </summary>
    public static string Shortest(float value)
    {
        var rounded = double.Parse(value.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        var text = rounded.ToString("0.#######", CultureInfo.InvariantCulture);
        // A negative zero, or a negative value too small to show, reads as plain zero.
        return text == "-0" ? "0" : text;
    }

    private static void SetLocalZ(Transform? node, float z)
    {
        if (node is null)
        {
            return;
        }

        var position = node.LocalPosition;
        node.LocalPosition = new Vector3(position.X, position.Y, z);
    }

    private static void SetText(Text? text, string value)
    {
        if (text)
        {
            text!.Value = value;
        }
    }

    // ---- Pile operations ----

    /// <summary>Element 0 × 1000 + element 1; a part that does not parse is a warning and counts as 0.</summary>
    public static float GetNum(string[] fArray)
    {
        var first = 0f;
        var second = 0f;
        if (fArray.Length < 1 || !float.TryParse(fArray[0], NumberStyles.Float, CultureInfo.InvariantCulture, out first))
        {
            Log.Warning("Piles1 is not correct!" + (fArray.Length > 0 ? fArray[0] : string.Empty));
            first = 0;
        }

        if (fArray.Length < 2 || !float.TryParse(fArray[1], NumberStyles.Float, CultureInfo.InvariantCulture, out second))
        {
            Log.Warning("Piles2 is not correct!" + (fArray.Length > 1 ? fArray[1] : string.Empty));
            second = 0;
        }

        return first * 1000 + second;
    }

    /// <summary>
    /// Whether the first pile comes before (forward) or after (reverse) the second, or equals it. Empty piles are
    /// reported and answer false; so does a pile without its "+", which cannot be valued.
    /// </summary>
    public static bool CompareNumPlie(string? fPlie, string? sPlie, bool IsForward)
    {
        if (string.IsNullOrEmpty(fPlie))
        {
            Log.Info("<color=red>fPlie (" + fPlie + ")is empty or null </color>");
            return false;
        }

        if (string.IsNullOrEmpty(sPlie))
        {
            Log.Info("<color=red>sPlie (" + sPlie + ")is empty or null</color>");
            return false;
        }

        var first = fPlie.Split(GlobalUtility.FLAG_CONNECT);
        var second = sPlie.Split(GlobalUtility.FLAG_CONNECT);
        if (first.Length != 2 || second.Length != 2)
        {
            Log.Warning("Piles is not correct!" + (first.Length != 2 ? fPlie : sPlie));
            return false;
        }

        var a = GetNum(first);
        var b = GetNum(second);
        return IsForward ? a <= b : a >= b;
    }

    /// <summary>piles[1] − piles[0] in metres; 0, with a warning, when either is not a pile string.</summary>
    public static float CalculatePileToLength(string[] piles)
    {
        if (piles.Length < 2 || !TryValue(piles[0], out var from) || !TryValue(piles[1], out var to))
        {
            return 0;
        }

        return to - from;
    }

    private static bool TryValue(string? pile, out float value)
    {
        value = 0;
        var parts = (pile ?? string.Empty).Split(GlobalUtility.FLAG_CONNECT);
        if (parts.Length != 2)
        {
            Log.Warning("Piles is not correct!" + pile);
            return false;
        }

        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var first))
        {
            Log.Warning("Piles1 is not correct!" + parts[0]);
            return false;
        }

        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var second))
        {
            Log.Warning("Piles2 is not correct!" + parts[1]);
            return false;
        }

        value = first * 1000 + second;
        return true;
    }

    protected override void OnClose()
    {
        foreach (var split in m_Splits)
        {
            if (split)
            {
                Destroy(split);
            }
        }

        m_Splits.Clear();
        m_Data = null;
    }
}
