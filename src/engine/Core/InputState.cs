namespace Swingcup.Engine;

/// <summary>
/// The one button of the game (mouse button 0, the first touch, or the keyboard alias) as
/// seen in the current frame. The host feeds it before each frame.
/// </summary>
public sealed class InputState
{
    /// <summary>The button went down in this frame.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The button went up in this frame.</summary>
    public bool PointerWentUp { get; private set; }

    /// <summary>The button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Sets this frame's edges. A down and an up in one frame are both reported.</summary>
    public void Feed(bool wentDown, bool wentUp)
    {
        PointerWentDown = wentDown;
        PointerWentUp = wentUp;
        if (wentDown) PointerHeld = true;
        if (wentUp) PointerHeld = false;
    }

    internal void EndFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
    }
}
