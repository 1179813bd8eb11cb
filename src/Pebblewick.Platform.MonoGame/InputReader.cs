using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Pebblewick.Platform.MonoGame;

/// <summary>Copies the mouse and keyboard into <see cref="RawInput"/> once a frame, in game-view pixels.</summary>
internal sealed class InputReader
{
    public const int WHEEL_NOTCH = 120;

    private readonly Keys[] _down = new Keys[64];
    private readonly bool[] _wasDown = new bool[256];
    private readonly bool[] _isDown = new bool[256];
    private readonly bool[] _reported = new bool[256];
    private readonly string?[] _names = new string?[256];
    // Key-down events since the last frame: a tap shorter than a frame never shows in the polled state.
    private readonly Keys[] _events = new Keys[32];
    private int _eventCount;
    private int _lastWheel;
    private bool _first = true;
    private GameWindow? _window;
    private IntPtr _pointerWindow;
    private X11Pointer? _pointer;
    private bool _wasHeld;

    public void Attach(GameWindow window)
    {
        _window = window;
        window.KeyDown += (_, e) =>
        {
            if (_eventCount < _events.Length) _events[_eventCount++] = e.Key;
        };
    }

    public void Read(ViewRect view, bool windowActive)
    {
        var mouse = Mouse.GetState();
        int x = mouse.X, y = mouse.Y;
        bool held = mouse.LeftButton == ButtonState.Pressed || mouse.RightButton == ButtonState.Pressed;
        if (held || _wasHeld) FollowPointer(ref x, ref y);
        _wasHeld = held;
        bool inView = Letterbox.WindowToView(view, x, y, out var position);
        RawInput.pointerPosition = position;
        RawInput.pointerInView = inView && windowActive;
        RawInput.leftButton = mouse.LeftButton == ButtonState.Pressed;
        RawInput.rightButton = mouse.RightButton == ButtonState.Pressed;
        // The wheel value is a running total; the first frame only learns where it stands.
        if (!_first) RawInput.wheelDelta += (mouse.ScrollWheelValue - _lastWheel) / (float)WHEEL_NOTCH;
        _lastWheel = mouse.ScrollWheelValue;

        var keys = Keyboard.GetState();
        int n = keys.GetPressedKeyCount();
        // More keys than the buffer holds is a cat on the keyboard; that frame's held keys are ignored.
        if (n > _down.Length) n = 0;
        else keys.GetPressedKeys(_down);
        Array.Clear(_isDown);
        Array.Clear(_reported);
        bool listen = windowActive && !_first;

        // Repeats of a held key come as events too; only a key that was up at the last frame counts.
        for (int i = 0; i < _eventCount; i++)
        {
            int k = (int)_events[i];
            if (listen && k > 0 && k < _wasDown.Length && !_wasDown[k]) Report(_events[i]);
        }
        _eventCount = 0;
        for (int i = 0; i < n; i++)
        {
            int k = (int)_down[i];
            if (k <= 0 || k >= _isDown.Length) continue;
            _isDown[k] = true;
            if (listen && !_wasDown[k]) Report(_down[i]);
        }
        Array.Copy(_isDown, _wasDown, _isDown.Length);
        _first = false;
    }

    /// <summary>
    /// While a button is held (and on its release frame) the window system's own idea of the pointer wins:
    /// SDL follows only relative motion then, and a drag by an absolute pointer would stand still.
    /// </summary>
    private void FollowPointer(ref int x, ref int y)
    {
        if (_window == null) return;
        var handle = _window.Handle;
        // MonoGame swaps its first window for the one the graphics device makes, so the handle is checked each time.
        if (handle != _pointerWindow)
        {
            _pointerWindow = handle;
            _pointer = X11Pointer.Open(handle);
        }
        if (_pointer != null && _pointer.TryGet(out int px, out int py))
        {
            x = px;
            y = py;
        }
    }

    private void Report(Keys key)
    {
        int k = (int)key;
        if (_reported[k]) return;
        _reported[k] = true;
        if (key == Keys.Escape) RawInput.backPressed = true;
        else RawInput.keysPressed.Add(_names[k] ??= key.ToString());
    }
}
