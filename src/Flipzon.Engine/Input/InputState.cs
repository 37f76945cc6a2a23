using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(TouchPhase Phase, Vector2 Position, int FingerId = 0);

public enum Key { Space, Enter, Escape, Backspace, Left, Right, Up, Down, F12, P, PageUp, PageDown, Home, End }

/// <summary>
/// The input of one frame. The host reports the raw pointer each frame (mouse button, a touch or Space all
/// count as the first touch); the engine turns it into touch phases. Positions are window pixels, top-left origin.
/// </summary>
public sealed class InputState
{
    private bool _rawDown;
    private Vector2 _rawPosition;
    private bool _wasDown;
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysPrev = new();
    private readonly List<char> _text = new();
    private readonly List<char> _textFrame = new();
    private float _wheel;

    /// <summary>Number of touches this frame (0 or 1: the desktop has one pointer).</summary>
    public int TouchCount { get; private set; }
    public Touch FirstTouch { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown => _rawDown;
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Characters typed this frame (for input fields), control characters removed.</summary>
    public IReadOnlyList<char> TextThisFrame => _textFrame;
    /// <summary>Mouse-wheel notches turned this frame: positive away from the player (scrolls a list up).</summary>
    public float ScrollWheel { get; private set; }

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return FirstTouch;
    }

    // Host side: raw state, any time during the frame.
    public void SetPointer(bool down, Vector2 position)
    {
        _rawDown = down;
        _rawPosition = position;
    }

    public void SetKey(Key key, bool down) { if (down) _keys.Add(key); else _keys.Remove(key); }
    public void AddText(char c) { if (!char.IsControl(c)) _text.Add(c); }
    public void AddBackspace() => _text.Add('\b');
    public void AddScroll(float notches) => _wheel += notches;

    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_keysPrev.Contains(key);

    /// <summary>Turns the raw state into this frame's phases. Called by the engine at the start of a frame.</summary>
    internal void BeginFrame()
    {
        var prevPos = PointerPosition;
        PointerPosition = _rawPosition;
        PointerPressedThisFrame = _rawDown && !_wasDown;
        PointerReleasedThisFrame = !_rawDown && _wasDown;
        if (_rawDown)
        {
            TouchCount = 1;
            var phase = PointerPressedThisFrame ? TouchPhase.Began : (prevPos == _rawPosition ? TouchPhase.Stationary : TouchPhase.Moved);
            FirstTouch = new Touch(phase, _rawPosition);
        }
        else if (_wasDown)
        {
            TouchCount = 1;
            FirstTouch = new Touch(TouchPhase.Ended, _rawPosition);
        }
        else
        {
            TouchCount = 0;
        }
        _wasDown = _rawDown;
        _textFrame.Clear();
        _textFrame.AddRange(_text);
        _text.Clear();
        ScrollWheel = _wheel;
        _wheel = 0f;
    }

    internal void EndFrame()
    {
        _keysPrev.Clear();
        foreach (var k in _keys) _keysPrev.Add(k);
    }
}
