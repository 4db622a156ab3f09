using BrickVolley.Engine.Input;

namespace BrickVolley.Engine.UI;

/// <summary>
/// A one-line field to type into: a click (or <see cref="Focus"/>) gives it the typed characters,
/// Backspace takes the last one back, Enter submits. It edits at its end, which a short name
/// needs; a caret blinks there while it has the keys. Its label shows the text.
/// </summary>
public sealed class TextField : Component, IPointerClickHandler
{
    private string value = "";

    /// <summary>Set by the template: where the text (and the caret) shows.</summary>
    public Text? Label { get; set; }

    /// <summary>The most characters it takes.</summary>
    public int MaxLength { get; set; } = 120;

    /// <summary>Which characters it takes (all printable ones when not set).</summary>
    public Func<char, bool>? Accepts { get; set; }

    /// <summary>True while typing goes into it.</summary>
    public bool Focused { get; private set; }

    public UIEvent<string> OnChanged { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    public string Value
    {
        get => value;
        set
        {
            string v = value ?? "";
            if (v.Length > MaxLength) v = v[..MaxLength];
            if (v == this.value) return;
            this.value = v;
            Show();
            OnChanged.Invoke(v);
        }
    }

    public void Focus()
    {
        Focused = true;
        Show();
    }

    public void Blur()
    {
        Focused = false;
        Show();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Focus();

    protected internal override void Update()
    {
        if (!Focused) return;
        var input = EngineContext.Current.Input;
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var next = new System.Text.StringBuilder(value);
            foreach (char c in typed)
                if (next.Length < MaxLength && !char.IsControl(c) && (Accepts?.Invoke(c) ?? true)) next.Append(c);
            Value = next.ToString();
        }
        if (input.GetKeyDown(Key.Backspace) && value.Length > 0)
        {
            // A pair of surrogates is one character.
            int cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]) ? 2 : 1;
            Value = value[..^cut];
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) OnSubmit.Invoke(value);
        Show();
    }

    private bool caretShown;
    private string? shown;

    private void Show()
    {
        if (Label == null) return;
        // The caret blinks twice a second while the field has the keys.
        bool caret = Focused && ((int)(EngineContext.Current.Time.Time * 2) & 1) == 0;
        if (ReferenceEquals(shown, value) && caret == caretShown) return;
        shown = value;
        caretShown = caret;
        Label.Value = caret ? value + "|" : value;
    }
}
