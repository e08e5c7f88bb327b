using System.Text;

namespace Shadowstrike.Platform.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text field. A tap focuses it; typed characters (fed by the desktop through
/// <see cref="UiSystem.TypeCharacter"/>) go in, Backspace removes the last one, Enter or Escape or a tap
/// elsewhere ends the edit. <see cref="onValueChanged"/> runs on every change, <see cref="onEndEdit"/>
/// when the edit ends.
/// </summary>
public sealed class InputField : Selectable
{
    string _text = "";
    readonly StringBuilder shown = new();
    float blink;
    bool caretVisible;

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent;
    /// <summary>Shown while the field is empty and not being edited.</summary>
    public Text? placeholder;
    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;

    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    public InputField() { pressScale = 1f; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused { get; private set; }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder(value.Length);
        foreach (var rune in value.EnumerateRunes()) if (Accepts(rune.Value, filtered.Length)) filtered.Append(rune.ToString());
        if (characterLimit > 0 && filtered.Length > characterLimit) filtered.Length = characterLimit;
        string next = filtered.ToString();
        if (next == _text) { Refresh(); return; }
        _text = next;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    bool Accepts(int codepoint, int position)
    {
        // Angle brackets would be read as markup by the rich-text label that shows the field.
        if (codepoint < 32 || codepoint == '<' || codepoint == '>' || codepoint == 127) return false;
        return contentType switch
        {
            InputContentType.IntegerNumber => codepoint is >= '0' and <= '9' || (codepoint == '-' && position == 0),
            InputContentType.Alphanumeric => codepoint < 128 && char.IsLetterOrDigit((char)codepoint),
            _ => true,
        };
    }

    /// <summary>Starts editing (as a tap on the field does).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UiSystem.For(engine).Focus(this);
        isFocused = true;
        blink = 0;
        caretVisible = true;
        Refresh();
    }

    /// <summary>Ends editing and reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        UiSystem.For(engine).Unfocus(this);
        EndEditInternal();
    }

    internal void EndEditInternal()
    {
        if (!isFocused) return;
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    protected override void OnClick() => ActivateInputField();

    internal void Type(int codepoint)
    {
        if (!isFocused) return;
        int length = _text.Length;
        if (characterLimit > 0 && length >= characterLimit) return;
        if (!Accepts(codepoint, length)) return;
        if (!Rune.IsValid(codepoint)) return;
        SetText(_text + new Rune(codepoint).ToString(), true);
        caretVisible = true;
        blink = 0;
    }

    internal void Key(UiKey key)
    {
        if (!isFocused) return;
        switch (key)
        {
            case UiKey.Backspace:
                if (_text.Length == 0) return;
                int cut = _text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
                SetText(_text[..cut], true);
                break;
            case UiKey.Enter:
            case UiKey.Escape:
                DeactivateInputField();
                break;
        }
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!isFocused) return;
        blink += engine.Time.unscaledDeltaTime;
        if (blink >= 0.53f)
        {
            blink -= 0.53f;
            caretVisible = !caretVisible;
            Refresh();
        }
    }

    void Refresh()
    {
        if (textComponent != null)
        {
            shown.Clear();
            shown.Append(_text);
            // The caret keeps its width while it blinks off, so centred text does not jiggle.
            if (isFocused) shown.Append(caretVisible ? "|" : "<color=#00000000>|</color>");
            textComponent.richText = true;
            textComponent.text = shown.ToString();
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }
}
