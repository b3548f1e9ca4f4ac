using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// A one-line text box. A click focuses it; while focused it takes typed characters, paste, backspace,
/// delete, the arrows, Home and End, and shows a caret that blinks in real time. Enter or a press elsewhere
/// ends the edit.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    /// <summary>Seconds of one caret blink (shown for the first half).</summary>
    public const double BlinkPeriod = 1.0;

    private string _text = "";
    private int _caret;
    private double _blinkStart;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows the text; its tags are not interpreted.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>A thin image, best a child of the text label's node, moved to the caret and blinked.</summary>
    public Image? Caret { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(Limit(value ?? ""), int.MaxValue, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(Limit(value ?? ""), int.MaxValue, false);

    /// <summary>Index in the text before which typing inserts.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); RestartBlink(); }
    }

    public bool IsFocused => Node?.Runtime?.Pointer.FocusedField == this;

    /// <summary>Whether the caret shows in this frame.</summary>
    public bool CaretVisible => IsFocused && Node.Runtime != null &&
        (Node.Runtime.Time.RealTime - _blinkStart) % BlinkPeriod < BlinkPeriod / 2;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) Runtime.Pointer.Focus(this);
    }

    protected override void OnEnable() => RefreshVisuals();

    protected override void OnDisable()
    {
        if (IsFocused) Runtime.Pointer.Focus(null);
    }

    protected internal override void Update() => RefreshVisuals();

    internal void BeginEdit()
    {
        _caret = _text.Length;
        RestartBlink();
        RefreshVisuals();
    }

    internal void EndEdit()
    {
        RefreshVisuals();
        OnEndEdit.Invoke(_text);
    }

    internal void ApplyInput(InputState input)
    {
        var typed = input.TypedThisFrame;
        for (int i = 0; i < typed.Count; i++)
            if (!char.IsControl(typed[i])) Insert(typed[i].ToString());
        if (!string.IsNullOrEmpty(input.PastedThisFrame)) Insert(input.PastedThisFrame);

        var keys = input.KeysThisFrame;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case InputKey.Backspace when _caret > 0:
                    _caret--;
                    SetText(_text.Remove(_caret, 1), _caret, true);
                    break;
                case InputKey.Delete when _caret < _text.Length:
                    SetText(_text.Remove(_caret, 1), _caret, true);
                    break;
                case InputKey.Left: CaretPosition = _caret - 1; break;
                case InputKey.Right: CaretPosition = _caret + 1; break;
                case InputKey.Home: CaretPosition = 0; break;
                case InputKey.End: CaretPosition = _text.Length; break;
                case InputKey.Enter:
                    Runtime.Pointer.Focus(null);
                    return;
            }
        }
    }

    private void Insert(string incoming)
    {
        // One line only: line breaks and other control characters are dropped.
        var clean = incoming;
        for (int i = 0; i < incoming.Length; i++)
        {
            if (!char.IsControl(incoming[i])) continue;
            var kept = new System.Text.StringBuilder(incoming.Length);
            foreach (char ch in incoming)
                if (!char.IsControl(ch)) kept.Append(ch);
            clean = kept.ToString();
            break;
        }
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (clean.Length == 0) return;
        SetText(_text.Insert(_caret, clean), _caret + clean.Length, true);
    }

    private string Limit(string value) =>
        CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private void SetText(string value, int caret, bool notify)
    {
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(caret, 0, _text.Length);
        RestartBlink();
        RefreshVisuals();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private void RestartBlink()
    {
        if (Node?.Runtime != null) _blinkStart = Node.Runtime.Time.RealTime;
    }

    private void RefreshVisuals()
    {
        if (TextLabel != null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        if (Caret == null) return;
        bool visible = CaretVisible && TextLabel != null;
        Caret.Enabled = visible;
        if (!visible) return;
        var label = TextLabel!;
        var top = label.GetCaretPosition(_caret, out float lineHeight);
        var caretNode = Caret.Node;
        // Expressed in the caret's parent space when that is the label's node, else through canvas space.
        if (caretNode.Parent != label.Node)
        {
            var canvasPoint = Vector2.Transform(top, Canvas.LocalToCanvas(label.Node));
            if (caretNode.Parent == null || !Canvas.TryCanvasToLocal(caretNode.Parent, canvasPoint, out top)) return;
        }
        caretNode.Pivot = new Vector2(0.5f, 1f);
        caretNode.Anchor = caretNode.Parent!.Pivot;
        caretNode.LocalPosition = top;
        caretNode.Size = new Vector2(caretNode.Size.X > 0 ? caretNode.Size.X : 4f, lineHeight);
    }
}
