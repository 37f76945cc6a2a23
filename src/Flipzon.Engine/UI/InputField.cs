using Flipzon.Engine.Core;
using Flipzon.Engine.Events;

namespace Flipzon.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it takes the focus; typed characters (from the host's text input) are
/// appended up to <see cref="CharacterLimit"/>, backspace removes the last one, Enter or a press elsewhere
/// ends the edit. <see cref="TextComponent"/> shows the value, <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Component, IPointerDownHandler, ISelectHandler
{
    private string _value = "";
    private string _valueAtFocus = "";

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public GameEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised when the focus is lost, with the final value.</summary>
    public GameEvent<string> OnEndEdit { get; } = new();
    /// <summary>Seconds since the last edit or focus, for the host's caret blink.</summary>
    public float CaretTime { get; private set; }

    /// <summary>Setting the value from code truncates it to the limit and raises no event.</summary>
    public string Value
    {
        get => _value;
        set { _value = Limit(value ?? ""); Refresh(); }
    }

    protected internal override void Start() => Refresh();

    protected internal override void Update() => CaretTime += Time.UnscaledDelta;

    protected internal override void OnDisable()
    {
        if (IsFocused) GameObject.Engine.UI.Deselect();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Interactable && CanvasGroup.AllowsInteraction(GameObject)) GameObject.Engine.UI.Select(this);
    }

    /// <summary>Gives the field the focus from code.</summary>
    public void Focus() => GameObject.Engine.UI.Select(this);

    public void OnSelect()
    {
        IsFocused = true;
        _valueAtFocus = _value;
        CaretTime = 0f;
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_value);
    }

    public void OnTextInput(IReadOnlyList<char> typed)
    {
        if (typed.Count == 0) return;
        var before = _value;
        var s = _value;
        foreach (var c in typed)
        {
            if (c == '\b') { if (s.Length > 0) s = s[..^(char.IsLowSurrogate(s[^1]) && s.Length > 1 ? 2 : 1)]; }
            else if (!char.IsControl(c) && (CharacterLimit <= 0 || s.Length < CharacterLimit)) s += c;
        }
        if (s == before) return;
        _value = s;
        CaretTime = 0f;
        Refresh();
        OnValueChanged.Invoke(_value);
    }

    /// <summary>Restores the value the edit started with (Escape).</summary>
    internal void Revert()
    {
        if (_value == _valueAtFocus) return;
        _value = _valueAtFocus;
        Refresh();
        OnValueChanged.Invoke(_value);
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _value;
        Placeholder?.GameObject.SetActive(_value.Length == 0);
    }
}
