using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tessera.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes the characters typed (any
/// script, as the keyboard layout makes them), Backspace and Delete, Left, Right, Home and End,
/// and Ctrl+V (the clipboard's first line that is not blank), with a blinking caret. The text scrolls sideways to
/// keep the caret in view. The caret counts whole characters: a letter made of two UTF-16 units
/// (or a letter and its combining accent) is stepped over and deleted as one.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public sealed class TextEvent : UIEvent<string> { }

    /// <summary>Shows the text; it lies inside a viewport that clips it (a <see cref="RectMask2D"/>).</summary>
    public Text textComponent { get; set; } = null!;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }
    /// <summary>The thin bar at the caret, a child of the text's parent.</summary>
    public RectTransform? caret { get; set; }
    /// <summary>Most characters (UTF-16 units) the field holds; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>Seconds the caret is shown, then hidden, while focused.</summary>
    public float caretBlinkSeconds { get; set; } = 0.53f;

    /// <summary>
    /// Whether the field may take the keyboard this frame (its screen is the one on top); the
    /// keys it reads go through <see cref="keyDown"/>. Both default to the plain input.
    /// </summary>
    public Func<bool>? canType { get; set; }
    public Func<Key, bool>? keyDown { get; set; }

    /// <summary>Called with the new text whenever it changes (typing, deleting, pasting, or <see cref="text"/> set).</summary>
    public TextEvent onValueChanged { get; } = new();

    string _text = "";
    int _caret;
    bool _focused;
    float _blink;

    public string text
    {
        get => _text;
        set => Replace(Limit(Clean(value ?? "")), caretAt: int.MaxValue);
    }

    /// <summary>The caret's place: the number of UTF-16 units before it.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = SnapToBoundary(Math.Clamp(value, 0, _text.Length)); ShowCaretNow(); }
    }

    public bool isFocused => _focused;

    public void ActivateInputField()
    {
        if (_focused) return;
        _focused = true;
        // Nothing typed before the field had the keyboard goes into it.
        World.Input.ConsumeTypedText();
        ShowCaretNow();
    }

    public void DeactivateInputField()
    {
        _focused = false;
        Refresh();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button == InputButton.Left && IsInteractable()) ActivateInputField();
    }

    public void OnPointerClick(PointerEventData e) { }

    protected override void OnDisable()
    {
        base.OnDisable();
        _focused = false;
    }

    protected override void Update()
    {
        if (!_focused || !IsInteractable())
        {
            Refresh();
            return;
        }
        var input = World.Input;
        bool mayType = canType?.Invoke() ?? true;
        if (mayType)
        {
            bool Down(Key k) => keyDown?.Invoke(k) ?? input.GetKeyDown(k);
            bool Pressed(Key k) => Down(k) || input.GetKeyRepeat(k);
            var typed = input.ConsumeTypedText();
            // Control shortcuts make no characters; some systems still send the letter.
            if (typed.Length > 0 && !input.GetKey(Key.Control)) Insert(typed);
            if (input.GetKey(Key.Control) && Down(Key.V)) Paste();
            if (Pressed(Key.Backspace)) DeleteBack();
            if (Pressed(Key.Delete)) DeleteForward();
            if (Pressed(Key.Left)) caretPosition = PreviousBoundary(_caret);
            if (Pressed(Key.Right)) caretPosition = NextBoundary(_caret);
            if (Down(Key.Home)) caretPosition = 0;
            if (Down(Key.End)) caretPosition = _text.Length;
        }
        _blink += World.Time.UnscaledDeltaTime;
        Refresh();
    }

    /// <summary>Types <paramref name="s"/> at the caret, as the keyboard would (control characters are dropped).</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        if (s.Length == 0) return;
        if (characterLimit > 0)
        {
            int room = characterLimit - _text.Length;
            if (room <= 0) return;
            if (s.Length > room) s = s[..CutAt(s, room)];
            if (s.Length == 0) return;
        }
        Replace(_text.Insert(_caret, s), _caret + s.Length);
    }

    /// <summary>The clipboard's first line at the caret; blank lines before it are passed over, as a copy often starts with one.</summary>
    public void Paste()
    {
        var clip = World.Platform.GetClipboardText();
        if (string.IsNullOrEmpty(clip)) return;
        var line = clip.Split(['\r', '\n']).FirstOrDefault(l => !string.IsNullOrWhiteSpace(l));
        if (line != null) Insert(line);
    }

    public void DeleteBack()
    {
        if (_caret == 0) return;
        int from = PreviousBoundary(_caret);
        Replace(_text.Remove(from, _caret - from), from);
    }

    public void DeleteForward()
    {
        if (_caret >= _text.Length) return;
        int to = NextBoundary(_caret);
        Replace(_text.Remove(_caret, to - _caret), _caret);
    }

    void Replace(string value, int caretAt)
    {
        bool changed = value != _text;
        _text = value;
        _caret = SnapToBoundary(Math.Clamp(caretAt, 0, _text.Length));
        ShowCaretNow();
        if (changed) onValueChanged.Invoke(_text);
    }

    void ShowCaretNow()
    {
        _blink = 0;
        Refresh();
    }

    /// <summary>Draws the text, the placeholder and the caret, the text moved left when the caret would pass the right edge.</summary>
    void Refresh()
    {
        if (textComponent == null) return;
        if (textComponent.text != _text) textComponent.text = _text;
        placeholder?.Node.SetActive(_text.Length == 0);
        var textRect = textComponent.rectTransform;
        var view = textRect.Node.Parent?.GetComponent<RectTransform>();
        float viewWidth = view?.rect.width ?? textRect.rect.width;
        float caretX = textComponent.MeasureLine(_text[.._caret]);
        float shift = Math.Max(0, caretX - viewWidth + 4);
        float textWidth = Math.Max(viewWidth, textComponent.MeasureLine(_text) + 8);
        // Left-aligned, as wide as the text needs, pushed left by the shift.
        textRect.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(-shift, 0), new Vector2(textWidth, 0));
        if (caret == null) return;
        bool on = _focused && (caretBlinkSeconds <= 0 || (int)(_blink / caretBlinkSeconds) % 2 == 0);
        if (caret.Node.ActiveSelf != on) caret.Node.SetActive(on);
        float h = Math.Min(textComponent.LineHeight, view?.rect.height ?? textComponent.LineHeight);
        caret.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(caretX - shift, 0), new Vector2(3, h));
    }

    string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..CutAt(s, characterLimit)] : s;

    static string Clean(string s)
    {
        if (s.Length == 0) return s;
        var b = new StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) b.Append(c);
        return b.ToString();
    }

    // Text elements (a letter with its accents, a pair of surrogates) are never split.
    static int CutAt(string s, int max)
    {
        int at = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            int end = e.ElementIndex + ((string)e.Current).Length;
            if (end > max) break;
            at = end;
        }
        return at;
    }

    int PreviousBoundary(int i)
    {
        int prev = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < i) prev = e.ElementIndex;
        return prev;
    }

    int NextBoundary(int i)
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex > i) return e.ElementIndex;
        return _text.Length;
    }

    int SnapToBoundary(int i)
    {
        if (i <= 0 || i >= _text.Length) return Math.Clamp(i, 0, _text.Length);
        int at = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex <= i) at = e.ElementIndex;
        return at;
    }
}
