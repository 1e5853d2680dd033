/*
 * Edits one line of text kept in _text, with _caret as an index into it. A click or
 * ActivateInputField gives focus; while focused, OnUpdateSelected reads keys and typed text, edits
 * local copies and stores them back in one go. Refresh then passes the text on to the text
 * component, switches the placeholder and calls PlaceCaret, which finds or creates the caret
 * image, while Update makes it blink. Losing the selection, Enter and Escape end the edit through
 * DeactivateInputField. The arrow and delete keys treat a surrogate pair as one character.
 */
using System.Numerics;
using System.Text;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A one-line text input: a click focuses it, typed characters go in at the caret, Backspace and Delete
/// remove, Left, Right, Home and End move the caret, Enter (or a click elsewhere) ends the edit. The text is
/// shown in its text component, the placeholder while it is empty; the caret blinks while focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    [SavedField] private Text? _textComponent;
    [SavedField] private Graphic? _placeholder;
    [SavedField] private string _text = string.Empty;
    [SavedField] private int _characterLimit;
    [SavedField] private Vector4 _caretColor = new(0.2f, 0.2f, 0.2f, 1);
    private int _caret;
    private bool _focused;
    private Image? _caretImage;

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Refresh();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Refresh();
        }
    }

    /// <summary>The text; setting it moves the caret to the end.</summary>
    public string Value
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>At most this many characters (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        // A lower limit leaves the present text alone; it takes effect at the next SetText or
        // typed input.
        set => _characterLimit = Math.Max(0, value);
    }

    /// <summary>Caret index in characters (UTF-16 units), 0..length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            // Clamped against the current text, so set the text first and the caret after it.
            _caret = Math.Clamp(value, 0, _text.Length);
            PlaceCaret();
        }
    }

    public bool IsFocused => _focused;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        // Null becomes empty and the limit is applied before the comparison: with limit 3, setting
        // "abcd" over "abc" cuts to "abc" and returns with the caret unmoved and no event.
        value ??= string.Empty;
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[..LengthWithinLimit(value, _characterLimit)];
        }

        if (value == _text)
        {
            return;
        }

        // Text, caret and display are all up to date before the listeners run, so a listener can
        // read the field or set it again.
        _text = value;
        _caret = _text.Length;
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }

        // Sets only the field's own focus; the event system's selection is not changed here.
        _focused = true;
        _caret = _text.Length;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        // Cleared before the listeners run, so a nested or second call returns at the check above
        // and OnEndEdit fires once per edit.
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (!_focused)
        {
            ActivateInputField();
        }

        // Activation put the caret at the end; the clicked place now overrides that.
        _caret = CaretFromPoint(eventData.Position, eventData.PressEventCamera);
        PlaceCaret();
    }

    public override void OnDeselect(UiEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(UiEventData eventData)
    {
        if (!_focused || eventData.EventSystem.InputSource is not { } input)
        {
            return;
        }

        // The order on these local copies matters: deletions, then caret moves, then typed text.
        // Text typed in the same frame as Home therefore goes in at the start.
        var text = _text;
        var caret = Math.Clamp(_caret, 0, text.Length);
        if (input.KeyPressed(UiKey.Backspace) && caret > 0)
        {
            // Behind a low surrogate two units go at once: "a" plus one emoji, caret 3, becomes
            // "a" with caret 1.
            var remove = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1;
            text = text.Remove(caret - remove, remove);
            caret -= remove;
        }

        if (input.KeyPressed(UiKey.Delete) && caret < text.Length)
        {
            var remove = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            text = text.Remove(caret, remove);
        }

        if (input.KeyPressed(UiKey.Left) && caret > 0)
        {
            caret -= caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1;
        }

        if (input.KeyPressed(UiKey.Right) && caret < text.Length)
        {
            caret += caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
        }

        if (input.KeyPressed(UiKey.Home))
        {
            caret = 0;
        }

        if (input.KeyPressed(UiKey.End))
        {
            caret = text.Length;
        }

        var typed = input.TypedText;
        if (!string.IsNullOrEmpty(typed))
        {
            var insert = new StringBuilder();
            // Walking by runes keeps pairs whole and turns a lone surrogate into the replacement
            // character. Control characters are dropped, as the editing keys arrive through
            // KeyPressed.
            foreach (var rune in typed.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                {
                    insert.Append(rune.ToString());
                }
            }

            if (_characterLimit > 0)
            {
                // Room is counted after the deletions: limit 10 with 8 units present lets 2 more
                // in. With room for 1, a two-unit character is left out whole.
                var room = Math.Max(0, _characterLimit - text.Length);
                if (insert.Length > room)
                {
                    insert.Length = LengthWithinLimit(insert.ToString(), room);
                }
            }

            text = text.Insert(caret, insert.ToString());
            caret += insert.Length;
        }

        // Compared with the stored text, so a mere caret move fires nothing, nor does deleting and
        // retyping the same character in one frame.
        var changed = text != _text;
        _text = text;
        _caret = caret;
        Refresh();
        if (changed)
        {
            OnValueChanged.Invoke(_text);
        }

        if (input.KeyPressed(UiKey.Enter) || input.KeyPressed(UiKey.Escape))
        {
            // Clearing the selection can end the edit through OnDeselect, and the next call then
            // does nothing; it serves a field focused without being selected. Escape keeps the
            // typed text, as Enter does.
            eventData.EventSystem.SetSelectedObject(null);
            DeactivateInputField();
        }
    }

    protected override void Update()
    {
        base.Update();
        if (_caretImage is not null)
        {
            // The doubled time, cut to a whole number, steps every half second: 0.3 gives 0
            // (shown), 0.7 gives 1 (hidden).
            var blinkOn = ((int)(SceneObject.World.Time.RealtimeSinceStartup * 2) & 1) == 0;
            _caretImage.Enabled = _focused && blinkOn;
        }
    }

    private void Refresh()
    {
        if (_textComponent is not null)
        {
            _textComponent.Value = _text;
        }

        if (_placeholder is not null)
        {
            _placeholder.Enabled = _text.Length == 0;
        }

        PlaceCaret();
    }

    /// <summary>The longest prefix of at most <paramref name="limit"/> units that does not end halfway through a surrogate pair.</summary>
    private static int LengthWithinLimit(string text, int limit)
    {
        var length = Math.Min(limit, text.Length);
        // For "a" plus one emoji and limit 2, the cut would fall after the high surrogate, so the
        // result is 1.
        return length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1]) ? length - 1 : length;
    }

    private float CaretX(int index)
    {
        var text = _textComponent!;
        var rect = text.RectTransform.Rect;
        var full = text.MeasureWidth(_text);
        // The remainder 0, 1 or 2 becomes 0, 0.5 or 1, the share of free width left of the text. A
        // 40 wide text in a 100 wide rect with share 0.5 starts 30 from the left edge.
        var horizontal = ((int)text.Alignment % 3) * 0.5f;
        return rect.X + ((rect.Width - full) * horizontal) + text.MeasureWidth(_text[..Math.Clamp(index, 0, _text.Length)]);
    }

    private int CaretFromPoint(Vector2 screen, Rendering.Camera? camera)
    {
        if (_textComponent is null || !RectTransformMath.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, camera, out var local))
        {
            return _text.Length;
        }

        // Measures each caret stop and keeps the nearest; the strict comparison lets the earlier
        // index win a tie.
        var best = _text.Length;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            // The index between the halves of a pair is no caret stop.
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]))
            {
                continue;
            }

            var d = MathF.Abs(CaretX(i) - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private void PlaceCaret()
    {
        if (_textComponent is null || !IsAttached)
        {
            return;
        }

        if (_caretImage is null || _caretImage.IsDestroyed)
        {
            // A copy of a field brings its caret along; take it rather than add a second one.
            _caretImage = _textComponent.Transform.Find("Caret")?.SceneObject.GetComponent<Image>();
        }

        if (_caretImage is null || _caretImage.IsDestroyed)
        {
            var caretObject = new SceneObject("Caret");
            var caretRect = caretObject.AddComponent<RectTransform>();
            caretRect.SetParent(_textComponent.RectTransform, false);
            _caretImage = caretObject.AddComponent<Image>();
            // Clicks must reach the field and not the caret; it stays hidden until Update shows
            // it.
            _caretImage.RaycastTarget = false;
            _caretImage.Color = _caretColor;
            _caretImage.Enabled = false;
        }

        var rect = _caretImage.RectTransform;
        var textRect = _textComponent.RectTransform.Rect;
        var height = MathF.Min(textRect.Height, _textComponent.LineHeight);
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(2, height);
        // The quotient 0, 1 or 2 picks top, middle or bottom: for a 30 high rect and a 20 high
        // line, the centre lies 10, 15 or 20 below the top edge.
        var vertical = ((int)_textComponent.Alignment / 3) * 0.5f;
        var centreY = textRect.YMax - (height * 0.5f) - ((textRect.Height - height) * vertical);
        // Anchored at the text rect's centre: the anchored position is the offset from that centre.
        var centre = textRect.Center;
        rect.AnchoredPosition = new Vector2(CaretX(_caret) - centre.X, centreY - centre.Y);
    }

    protected override void OnDisable()
    {
        // Focus goes without OnEndEdit; a later OnDeselect finds the field unfocused and returns
        // early.
        _focused = false;
        base.OnDisable();
    }

    protected override void Start() => Refresh();

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        // Forgotten so that PlaceCaret looks for the caret under this copy's own text component.
        _caretImage = null;
    }
}
