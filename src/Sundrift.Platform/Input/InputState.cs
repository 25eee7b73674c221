using System.Numerics;

namespace Sundrift.Platform.Input;

/// <summary>
/// Input of the current frame, filled by the host before the frame runs. The mouse
/// stands for the finger: position in screen pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The finger went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The finger was lifted this frame.</summary>
    public bool PointerReleased { get; private set; }

    public bool PointerHeld { get; private set; }

    public float Scroll { get; private set; }

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/>: true once, and readers after it in
    /// the frame no longer see it. The topmost layer answers the back key alone this way.
    /// </summary>
    public bool Consume(Key key) => _pressed.Remove(key);

    /// <summary>Clears the per-frame edges; held keys and the pointer stay.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Scroll = 0f;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerHeld = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        PointerReleased = true;
        PointerHeld = false;
    }

    public void AddScroll(float amount) => Scroll += amount;

    public void PressKey(Key key)
    {
        _pressed.Add(key);
        _held.Add(key);
    }

    public void ReleaseKey(Key key) => _held.Remove(key);
}
