using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Input;

namespace Pesk.Engine.UI;

/// <summary>
/// A one- or several-line text field: a click focuses it, typed characters are added (filtered
/// by <see cref="ContentType"/>, up to <see cref="CharacterLimit"/>), Backspace removes the last,
/// Return or a click elsewhere ends editing. Its text label shows the text (with a blinking
/// caret while focused); the placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    private string _text = "";
    private bool _focused;
    private double _focusTime;

    public ActionEvent<string> OnValueChanged { get; } = new();

    public ActionEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputFieldContentType ContentType { get; set; }

    public InputFieldLineType LineType { get; set; }

    public bool ReadOnly { get; set; }

    public float CaretBlinkRate { get; set; } = 0.85f;

    public char AsteriskChar { get; set; } = '*';

    public bool IsFocused => _focused;

    public bool MultiLine => LineType != InputFieldLineType.SingleLine;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Starts editing.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _focused)
            return;
        _focused = true;
        _focusTime = Runtime.Time.UnscaledTime;
        Refresh();
    }

    /// <summary>Ends editing and reports the text to <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused)
            return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        _focused = false;
        base.OnDisable();
    }

    protected internal override void Update()
    {
        if (!_focused)
            return;
        var input = Runtime.Input;
        if (!ReadOnly)
        {
            var typed = input.InputString;
            if (input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
            {
                var cut = _text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(_text[cut]))
                    cut--;
                SetText(_text[..cut], true);
            }
            if (typed.Length > 0)
                Append(typed);
        }
        if (input.GetKeyDown(KeyCode.Return))
        {
            if (LineType == InputFieldLineType.MultiLineNewline && !ReadOnly)
                Append("\n");
            else
                EndFromKeyboard();
        }
        else if (input.GetKeyDown(KeyCode.Escape))
        {
            EndFromKeyboard();
        }
        Refresh();
    }

    private void EndFromKeyboard()
    {
        DeactivateInputField();
        if (EventSystem.For(Runtime) is { } es && es.CurrentSelectedObject == SceneObject)
            es.SetSelectedGameObject(null);
    }

    private void Append(string s)
    {
        var sb = new StringBuilder(_text);
        foreach (var rune in s.EnumerateRunes())
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
                break;
            if (Accepts(rune.Value, sb))
                sb.Append(rune.ToString());
        }
        SetText(sb.ToString(), true);
    }

    private bool Accepts(int cp, StringBuilder current)
    {
        if (cp == '\n')
            return MultiLine;
        if (cp < 32 || cp == 127)
            return false;
        return ContentType switch
        {
            InputFieldContentType.IntegerNumber => cp is >= '0' and <= '9' || (cp == '-' && current.Length == 0),
            InputFieldContentType.DecimalNumber => cp is >= '0' and <= '9' || (cp == '-' && current.Length == 0) || (cp == '.' && current.ToString().IndexOf('.') < 0),
            InputFieldContentType.Pin => cp is >= '0' and <= '9',
            InputFieldContentType.Alphanumeric => cp is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z',
            _ => true,
        };
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (!MultiLine)
            value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == _text)
            return;
        _text = value;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (!IsAlive || !Awoken)
            return;
        if (Placeholder is { IsAlive: true } placeholder)
            placeholder.Enabled = _text.Length == 0;
        if (TextComponent is not { IsAlive: true } label)
            return;
        label.SupportRichText = false;
        var shown = ContentType is InputFieldContentType.Password or InputFieldContentType.Pin
            ? new string(AsteriskChar, RuneCount(_text))
            : _text;
        if (_focused && CaretBlinkRate > 0)
        {
            var phase = (Runtime.Time.UnscaledTime - _focusTime) * CaretBlinkRate;
            if (phase - Math.Floor(phase) < 0.5)
                shown += "|";
        }
        else if (_focused)
        {
            shown += "|";
        }
        label.Value = shown;
    }

    private static int RuneCount(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes())
            n++;
        return n;
    }
}
