using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The progress legend of the bridge and tunnel scenes: the finished and unfinished colour key, one row per unit kind
/// with a bar of its finished share and its finished / total figure, the total, and a button for the unfinished
/// units alone. A click on a row shows that kind alone (again: every kind); both send
/// <see cref="QEventID.ProgressFilter"/> with the new filter, which the scene's view applies and hands back through
/// <see cref="SetData"/>. Main thread only.
/// </summary>
public class UI_ProgressLegend : UIPanel
{
    public const string NAME = "UI_ProgressLegend";

    /// <summary>Height of a row and the room above and below the rows, as the template lays them out.</summary>
    public const float ROW_HEIGHT = 18f;

    public const float ROW_SPACING = 2f;
    public const float ROWS_TOP = 58f;
    public const float ROWS_BOTTOM = 78f;

    public const string UNFINISHED_ONLY = "只看未完成";
    public const string SHOW_ALL = "显示全部";

    private static readonly Vector4 RowColor = new(30 / 255f, 44 / 255f, 64 / 255f, 1f);
    private static readonly Vector4 RowChosen = new(36 / 255f, 118 / 255f, 214 / 255f, 1f);

    public Image? Legend;
    public Text? Text_Title;
    public RectTransform? LayoutGroup_Rows;
    public Button? Button_Row;
    public Text? Text_Total;
    public Button? Button_Unfinished;

    private readonly List<Button> m_Rows = new();
    private ProgressLegendData? m_Data;

    /// <summary>The rows shown, one per kind, in order.</summary>
    public IReadOnlyList<Button> Rows => m_Rows;

    /// <summary>What is shown, or null before any data.</summary>
    public ProgressLegendData? Data => m_Data;

    /// <summary>The text of a row's figure: finished / total and the measure.</summary>
    public static string Figure(ProgressRow row, string unit) =>
        row.Finished.ToString(CultureInfo.InvariantCulture) + " / " + row.Total.ToString(CultureInfo.InvariantCulture) + unit;

    /// <summary>The total line: the figure (unless only the share means anything) and the finished share in whole percent.</summary>
    public static string TotalLine(ProgressRow total, string unit, bool shareOnly = false) =>
        "合计  " + (shareOnly ? string.Empty : Figure(total, unit) + "  ") + ((int)MathF.Round(total.Share * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    protected override void OnInit(IUIData? uiData)
    {
        if (Button_Row && Legend)
        {
            // The row is a template: out of the layout, inactive, cloned once per kind.
            Button_Row!.Transform.SetParent(Legend!.Transform, false);
            Button_Row.SceneObject.SetActive(false);
        }

        if (Button_Unfinished)
        {
            Button_Unfinished!.OnClick.RemoveAllListeners();
            Button_Unfinished.OnClick.AddListener(OnClick_Unfinished);
        }

        SetData(uiData as ProgressLegendData);
    }

    /// <summary>Shows the rows of the data (none: an empty legend) and marks the filter in force.</summary>
    public void SetData(ProgressLegendData? data)
    {
        m_Data = data;
        ClearRows();
        var rows = data?.rows ?? [];
        var unit = data?.unit ?? string.Empty;
        var filter = data?.filter ?? ProgressFilter.All;
        foreach (var row in rows)
        {
            AddRow(row, unit, filter.Kind == row.Kind);
        }

        if (Text_Title && !string.IsNullOrEmpty(data?.title))
        {
            Text_Title!.Value = data!.title;
        }

        if (Text_Total)
        {
            Text_Total!.Value = TotalLine(data?.Total ?? new ProgressRow(-1, string.Empty, 0, 0), unit, data?.totalAsShare ?? false);
        }

        if (Button_Unfinished && Button_Unfinished!.GetComponentInChildren<Text>() is { } label)
        {
            label.Value = filter.UnfinishedOnly ? SHOW_ALL : UNFINISHED_ONLY;
        }

        if (Legend)
        {
            var rect = Legend!.RectTransform;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, ROWS_TOP + (rows.Count * (ROW_HEIGHT + ROW_SPACING)) + ROWS_BOTTOM);
        }
    }

    /// <summary>Shows the chosen row's kind alone, or every kind again when it was chosen already.</summary>
    public void OnClick_Row(int kind) => SendEvent(QEventID.ProgressFilter, (m_Data?.filter ?? ProgressFilter.All).Toggle(kind));

    /// <summary>Shows the unfinished units alone, or every unit again.</summary>
    public void OnClick_Unfinished()
    {
        var filter = m_Data?.filter ?? ProgressFilter.All;
        SendEvent(QEventID.ProgressFilter, filter with { UnfinishedOnly = !filter.UnfinishedOnly });
    }

    private void AddRow(ProgressRow row, string unit, bool chosen)
    {
        if (!Button_Row || !LayoutGroup_Rows)
        {
            return;
        }

        var button = EngineObject.Instantiate(Button_Row!, LayoutGroup_Rows!.Transform, worldPositionStays: false);
        button.SceneObject.Name = "Row_" + row.Kind.ToString(CultureInfo.InvariantCulture);
        if (button.GetComponent<Image>() is { } face)
        {
            face.Color = chosen ? RowChosen : RowColor;
        }

        var transform = button.Transform;
        if (transform.Find("Text_Name")?.SceneObject.GetComponent<Text>() is { } name)
        {
            name.Value = row.Name;
        }

        if (transform.Find("Text_Count")?.SceneObject.GetComponent<Text>() is { } count)
        {
            count.Value = Figure(row, unit);
        }

        if (transform.Find("Image_Bar") is RectTransform bar)
        {
            bar.AnchorMax = new Vector2(row.Share, 1);
        }

        var kind = row.Kind;
        button.OnClick.AddListener(() => OnClick_Row(kind));
        button.SceneObject.SetActive(true);
        m_Rows.Add(button);
    }

    private void ClearRows()
    {
        foreach (var row in m_Rows)
        {
            if (row)
            {
                DestroyImmediate(row.SceneObject);
            }
        }

        m_Rows.Clear();
    }

    protected override void OnClose()
    {
        ClearRows();
        m_Data = null;
        if (Button_Unfinished)
        {
            Button_Unfinished!.OnClick.RemoveAllListeners();
        }
    }

    protected override void ClearUIComponents()
    {
        Legend = null;
        Text_Title = null;
        LayoutGroup_Rows = null;
        Button_Row = null;
        Text_Total = null;
        Button_Unfinished = null;
    }
}
