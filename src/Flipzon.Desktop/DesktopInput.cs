using Flipzon.Engine.Input;
using Flipzon.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineKey = Flipzon.Engine.Input.Key;

namespace Flipzon.Desktop;

/// <summary>
/// Turns the window's mouse, touch, keyboard and text input into the engine's input state, once per Update.
/// The left button, a touch, Space and a gamepad's A button or right trigger are one pointer; positions are converted
/// to render pixels. The gamepad's Start button is Escape (it pauses a race).
/// </summary>
public sealed class DesktopInput
{
    private static readonly (Keys key, EngineKey engineKey)[] KeyMap =
    {
        (Keys.Space, EngineKey.Space), (Keys.Enter, EngineKey.Enter), (Keys.Escape, EngineKey.Escape),
        (Keys.Back, EngineKey.Backspace), (Keys.Left, EngineKey.Left), (Keys.Right, EngineKey.Right),
        (Keys.Up, EngineKey.Up), (Keys.Down, EngineKey.Down), (Keys.F12, EngineKey.F12), (Keys.P, EngineKey.P),
        (Keys.PageUp, EngineKey.PageUp), (Keys.PageDown, EngineKey.PageDown), (Keys.Home, EngineKey.Home), (Keys.End, EngineKey.End),
    };

    /// <summary>How far the right trigger goes down before it counts as the hold.</summary>
    public const float TriggerHold = 0.35f;

    private readonly InputState _input;
    private readonly ScreenState _screen;
    private readonly Queue<char> _typed = new();
    private int? _wheel;

    /// <summary>Off while the game drives itself (autoplay): the driver owns the pointer then.</summary>
    public bool PointerEnabled { get; set; } = true;

    public DesktopInput(GameWindow window, InputState input, ScreenState screen)
    {
        _input = input;
        _screen = screen;
        window.TextInput += OnTextInput;
    }

    // Raised by SDL between frames; queued and handed over in Read so the engine sees it at a frame start.
    private void OnTextInput(object? sender, TextInputEventArgs e) => _typed.Enqueue(e.Character);

    /// <param name="typing">A text field has the focus: Space then types instead of pressing.</param>
    public void Read(bool windowActive, bool typing)
    {
        var mouse = Mouse.GetState();
        var keyboard = Keyboard.GetState();
        var position = new Vector2(mouse.X, mouse.Y);
        bool down = windowActive && mouse.LeftButton == ButtonState.Pressed;
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            position = t.Position;
            down |= t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
        }
        if (!typing) down |= keyboard.IsKeyDown(Keys.Space);
        var pad = GamePad.GetState(PlayerIndex.One);
        bool padStart = false;
        if (pad.IsConnected && windowActive)
        {
            down |= pad.Buttons.A == ButtonState.Pressed || pad.Triggers.Right >= TriggerHold;
            padStart = pad.Buttons.Start == ButtonState.Pressed;
        }
        if (PointerEnabled) _input.SetPointer(down, _screen.WindowToRender(position));
        // The wheel value is a running total; 120 per notch.
        if (_wheel is int last && windowActive && PointerEnabled && mouse.ScrollWheelValue != last)
            _input.AddScroll((mouse.ScrollWheelValue - last) / 120f);
        _wheel = mouse.ScrollWheelValue;

        foreach (var (key, engineKey) in KeyMap) _input.SetKey(engineKey, keyboard.IsKeyDown(key));
        if (padStart) _input.SetKey(EngineKey.Escape, true);

        while (_typed.Count > 0)
        {
            char c = _typed.Dequeue();
            if (c == '\b') _input.AddBackspace();
            else if (!char.IsControl(c)) _input.AddText(c);
        }
    }
}
