using System.Numerics;

namespace GameHost;

/// <summary>Mouse and keyboard state of the current frame, filled by the back end at the start of each frame.</summary>
public sealed class InputState
{
    private readonly List<EKey> _pressedKeys = new();

    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>True while the left mouse button is held.</summary>
    public bool IsMouseDown { get; private set; }

    /// <summary>True in the frame the left button went down.</summary>
    public bool WasMousePressed { get; private set; }

    /// <summary>True in the frame the left button went up.</summary>
    public bool WasMouseReleased { get; private set; }

    /// <summary>Keys that went down this frame, in order.</summary>
    public IReadOnlyList<EKey> PressedKeys => _pressedKeys;

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool WasKeyPressed(EKey key) => _pressedKeys.Contains(key);

    /// <summary>Starts a frame's input: the mouse as it is now; pressed keys are added with <see cref="AddPressedKey"/>.</summary>
    public void SetMouse(Vector2 position, bool isDown)
    {
        WasMousePressed = isDown && !IsMouseDown;
        WasMouseReleased = !isDown && IsMouseDown;
        IsMouseDown = isDown;
        MousePosition = position;
        _pressedKeys.Clear();
    }

    /// <summary>Records a key that went down this frame.</summary>
    public void AddPressedKey(EKey key) => _pressedKeys.Add(key);
}
