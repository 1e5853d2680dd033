using System.Numerics;
using Vexel.Runtime.Tweening;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The small map marking where the project lies on an overview image, with a halo pulsing behind the marker. Opening
/// the panel again with other data (one BIM scene opened straight from another, without the overview between) moves
/// the marker and the scroll to the new project, so the map never shows the last one's place; the halo keeps
/// pulsing. Closing stops the halo. Main thread only.
/// </summary>
public class UI_Minimap : UIPanel
{
    public const string NAME = "UI_Minimap";

    /// <summary>Seconds of one halo pulse.</summary>
    public const float ANIM_DURATION = 2f;

    /// <summary>How many times its size the halo grows to.</summary>
    public const float ANIM_SCALE = 3f;

    public RawImage? RawImage_Minimap;
    public Image? Image_Point;
    public Image? Image_PointAnim;
    public Scrollbar? Scrollbar_Minimap;

    private UI_MinimapData? m_Data;
    private readonly List<Tween> m_ListTweener = new();

    public UI_MinimapData? Data => m_Data;

    /// <summary>The halo animations running.</summary>
    public IReadOnlyList<Tween> Tweens => m_ListTweener;

    protected override void OnInit(IUIData? uiData)
    {
        var data = uiData as UI_MinimapData;
        if (data.IsNull())
        {
            return;
        }

        Place(data!);
        StartHalo();
    }

    protected override void OnOpen(IUIData? uiData)
    {
        if (uiData is UI_MinimapData data)
        {
            Place(data);
        }
    }

    private void Place(UI_MinimapData data)
    {
        m_Data = data;
        var position = data.mapPosition;
        if (Image_Point)
        {
            Image_Point!.RectTransform.AnchoredPosition = position;
        }

        if (Scrollbar_Minimap && RawImage_Minimap)
        {
            var width = RawImage_Minimap!.RectTransform.SizeDelta.X;
            Scrollbar_Minimap!.Value = width > 0 ? position.X / width : 0f;
        }
    }

    private void StartHalo()
    {
        StopHalo();
        if (!Image_PointAnim)
        {
            return;
        }

        var halo = Image_PointAnim!;
        var size = halo.RectTransform.SizeDelta;
        m_ListTweener.Add(halo.TweenFade(0f, ANIM_DURATION).SetLoops(-1, LoopType.Restart));
        m_ListTweener.Add(halo.RectTransform.TweenSizeDelta(size * ANIM_SCALE, ANIM_DURATION).SetLoops(-1, LoopType.Restart));
    }

    private void StopHalo()
    {
        foreach (var tween in m_ListTweener)
        {
            tween.Kill();
        }

        m_ListTweener.Clear();
    }

    protected override void OnClose() => StopHalo();

    protected override void ClearUIComponents()
    {
        RawImage_Minimap = null;
        Image_Point = null;
        Image_PointAnim = null;
        Scrollbar_Minimap = null;
    }
}
