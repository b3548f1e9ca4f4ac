using System.Numerics;

namespace Numbloom.Engine;

public enum InputKey { Backspace, Delete, Enter, Left, Right, Home, End }

/// <summary>
/// What the host saw since the previous frame, in design coordinates of the canvas (y-up, origin at the
/// canvas centre). The host writes it before <see cref="Runtime.Frame"/>; the frame consumes it.
/// </summary>
public sealed class InputState
{
    private readonly List<InputKey> _keys = new();
    private readonly List<char> _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public bool BackPressedThisFrame { get; private set; }
    public IReadOnlyList<InputKey> KeysThisFrame => _keys;
    public IReadOnlyList<char> TypedThisFrame => _typed;

    /// <summary>Text pasted this frame (the host reads the clipboard on Ctrl+V).</summary>
    public string? PastedThisFrame { get; private set; }

    public void SetPointer(Vector2 designPosition, bool held)
    {
        PointerPosition = designPosition;
        if (held && !PointerHeld) PointerPressedThisFrame = true;
        if (!held && PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = held;
    }

    /// <summary>
    /// A press and its release that both came since the previous frame (a touchpad tap, a quick finger):
    /// delivered as a press and a release in this one frame, so it is still a click.
    /// </summary>
    public void PressAndRelease(Vector2 designPosition)
    {
        PointerPosition = designPosition;
        if (PointerHeld) return;
        PointerPressedThisFrame = true;
        PointerReleasedThisFrame = true;
    }

    public void MovePointer(Vector2 designPosition) => PointerPosition = designPosition;
    public void PressBack() => BackPressedThisFrame = true;
    public void PressKey(InputKey key) => _keys.Add(key);
    public void Type(char c) => _typed.Add(c);
    public void Paste(string text) => PastedThisFrame = text;

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        BackPressedThisFrame = false;
        PastedThisFrame = null;
        _keys.Clear();
        _typed.Clear();
    }
}
