using Microsoft.Xna.Framework.Input;

namespace Pebblewick.Platform.MonoGame;

/// <summary>Copies the mouse and keyboard into <see cref="RawInput"/> once a frame, in game-view pixels.</summary>
internal sealed class InputReader
{
    public const int WHEEL_NOTCH = 120;

    private readonly Keys[] _down = new Keys[64];
    private readonly bool[] _wasDown = new bool[256];
    private readonly bool[] _isDown = new bool[256];
    private readonly string?[] _names = new string?[256];
    private int _lastWheel;
    private bool _first = true;

    public void Read(ViewRect view, bool windowActive)
    {
        var mouse = Mouse.GetState();
        bool inView = Letterbox.WindowToView(view, mouse.X, mouse.Y, out var position);
        RawInput.pointerPosition = position;
        RawInput.pointerInView = inView && windowActive;
        RawInput.leftButton = mouse.LeftButton == ButtonState.Pressed;
        RawInput.rightButton = mouse.RightButton == ButtonState.Pressed;
        // The wheel value is a running total; the first frame only learns where it stands.
        if (!_first) RawInput.wheelDelta += (mouse.ScrollWheelValue - _lastWheel) / (float)WHEEL_NOTCH;
        _lastWheel = mouse.ScrollWheelValue;

        var keys = Keyboard.GetState();
        int n = keys.GetPressedKeyCount();
        // More keys than the buffer holds is a cat on the keyboard; that frame's keys are ignored.
        if (n > _down.Length) n = 0;
        else keys.GetPressedKeys(_down);
        Array.Clear(_isDown);
        for (int i = 0; i < n; i++)
        {
            int k = (int)_down[i];
            if (k <= 0 || k >= _isDown.Length) continue;
            _isDown[k] = true;
            if (_wasDown[k] || _first || !windowActive) continue;
            if (_down[i] == Keys.Escape) RawInput.backPressed = true;
            else RawInput.keysPressed.Add(_names[k] ??= _down[i].ToString());
        }
        Array.Copy(_isDown, _wasDown, _isDown.Length);
        _first = false;
    }
}
