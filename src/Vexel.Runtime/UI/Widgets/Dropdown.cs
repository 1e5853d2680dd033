using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A drop-down: a caption showing the chosen option and, on click, a pop-up list made from an inactive
/// template (a node holding a toggle whose first text is the item label). Choosing an item sets the value,
/// fires the value-changed listeners once (not at all when the value is unchanged) and closes the list; a
/// click outside the list closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [SavedField] private RectTransform? _template;
    [SavedField] private Text? _captionText;
    [SavedField] private List<DropdownOption> _options = new();
    [SavedField] private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The pop-up list template; kept inactive, copied on each show.</summary>
    public RectTransform? Template
    {
        get => _template;
        set => _template = value;
    }

    public Text? CaptionText
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    public List<DropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value ?? new List<DropdownOption>();
            RefreshShownValue();
        }
    }

    /// <summary>The index of the chosen option, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public bool IsExpanded => EngineObject.IsAlive(_list);

    /// <summary>The open pop-up list, while shown.</summary>
    public SceneObject? List => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var option in options)
        {
            _options.Add(new DropdownOption(option));
        }

        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (_captionText is null)
        {
            return;
        }

        _captionText.Value = _value >= 0 && _value < _options.Count ? _options[_value].Text : string.Empty;
    }

    private void Set(int value, bool sendCallback)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        RefreshShownValue();
        if (sendCallback)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the pop-up list over everything else on the canvas.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded)
        {
            return;
        }

        if (_template is null)
        {
            Log.Error($"Dropdown {Name} has no list template.", this);
            return;
        }

        var canvas = RectTransform.Canvas;
        var itemToggle = _template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (canvas is null || itemToggle is null)
        {
            Log.Error($"Dropdown {Name} cannot show: its template has no item toggle or it is not on a canvas.", this);
            return;
        }

        var canvasRect = canvas.RectTransform;
        _blocker = CreateBlocker(canvasRect);

        var list = EngineObject.Instantiate(_template.SceneObject, _template.Parent, false);
        list.Name = "Dropdown List";
        list.SetActive(true);
        var listRect = (RectTransform)list.Transform;
        MoveOnTop(listRect, canvasRect);
        _list = list;

        var item = list.GetComponentInChildren<Toggle>(includeInactive: true)!;
        var itemRect = item.RectTransform;
        var content = itemRect.ParentRect;
        var itemHeight = itemRect.Rect.Height;
        item.SceneObject.SetActive(false);
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var copy = EngineObject.Instantiate(item.SceneObject, content, false);
            copy.Name = $"Item {i}: {_options[i].Text}";
            var toggle = copy.GetComponent<Toggle>()!;
            var label = copy.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null)
            {
                label.Value = _options[i].Text;
            }

            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(toggle, index));
            var rect = toggle.RectTransform;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, itemRect.AnchoredPosition.Y - (i * itemHeight));
            copy.SetActive(true);
        }

        if (content is not null)
        {
            var size = content.SizeDelta;
            var inset = MathF.Max(0, -itemRect.AnchoredPosition.Y - (itemHeight * (1 - itemRect.Pivot.Y)));
            var contentHeight = (_options.Count * itemHeight) + (inset * 2);
            content.SizeDelta = new Vector2(size.X, contentHeight);

            // A short list shrinks the pop-up to fit (the top stays where the template puts it); a long one scrolls.
            if (content.ParentRect is { } viewport)
            {
                var spare = viewport.Rect.Height - contentHeight;
                if (spare > 0)
                {
                    listRect.SizeDelta = new Vector2(listRect.SizeDelta.X, listRect.SizeDelta.Y - spare);
                }
            }
        }
    }

    /// <summary>Closes the pop-up list.</summary>
    public void Hide()
    {
        if (EngineObject.IsAlive(_list))
        {
            EngineObject.Destroy(_list);
        }

        if (EngineObject.IsAlive(_blocker))
        {
            EngineObject.Destroy(_blocker);
        }

        _list = null;
        _blocker = null;
    }

    /// <summary>
    /// Moves the list to the end of the canvas (drawn over everything, hit first) where it was on screen: its
    /// anchors, which followed the drop-down, become a fixed size at the same place.
    /// </summary>
    private static void MoveOnTop(RectTransform rect, RectTransform canvasRect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        rect.SetParent(canvasRect, true);
        rect.SetAsLastSibling();
        var min = canvasRect.InverseTransformPoint(corners[0]);
        var max = canvasRect.InverseTransformPoint(corners[2]);
        var size = new Vector2(max.X - min.X, max.Y - min.Y);
        var canvasRectValue = canvasRect.Rect;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(min.X, min.Y) + (size * rect.Pivot) - canvasRectValue.Center;
    }

    private void OnSelectItem(Toggle toggle, int index)
    {
        if (!toggle.IsOn)
        {
            toggle.SetIsOnWithoutNotify(true);
        }

        Value = index;
        Hide();
    }

    private SceneObject CreateBlocker(RectTransform canvasRect)
    {
        var blocker = new SceneObject("Blocker");
        var rect = blocker.AddComponent<RectTransform>();
        rect.SetParent(canvasRect, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.SetAsLastSibling();
        blocker.AddComponent<Image>().Color = UiColor.Clear;
        blocker.AddComponent<DropdownBlocker>().Owner = this;
        return blocker;
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void Start() => RefreshShownValue();

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        OnValueChanged = new UiEvent<int>();
    }
}
