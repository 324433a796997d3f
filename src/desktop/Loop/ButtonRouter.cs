using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>
/// Decides who a press belongs to. A press that starts on a screen button belongs to that
/// button (it clicks when released over it); a press while paused resumes the game and is
/// spent on that (or, with <see cref="ResumeOnPress"/> off, is left to the pause card); any
/// other press, Space and the gamepad's A are the game's button, stamped into the
/// <see cref="FrameLoop"/>. Events come one at a time in the order they happened, so a
/// click shorter than a frame still resumes or clicks.
/// </summary>
public sealed class ButtonRouter(FrameLoop loop, Func<Vector2, Button?> buttonAt, Action<Button> click)
{
    private bool pointerHeld;
    private bool pointerSwallowed;
    private bool spaceHeld;
    private bool spaceSwallowed;
    private bool padHeld;
    private bool padSwallowed;
    private bool gameHeld;

    /// <summary>Whether a press while paused resumes the game; off when a pause card takes the presses.</summary>
    public bool ResumeOnPress { get; init; } = true;

    /// <summary>The screen button the pointer went down on, while it is held.</summary>
    public Button? Pressed { get; private set; }

    public bool PointerHeld => pointerHeld;

    public bool SpaceHeld => spaceHeld;

    /// <summary>The pointer went down at <paramref name="at"/>, at the clock's moment <paramref name="seen"/> (or now).</summary>
    public void PointerDown(Vector2 at, double? seen = null)
    {
        if (pointerHeld) return;
        pointerHeld = true;
        if (loop.Paused)
        {
            if (ResumeOnPress) loop.Paused = false;
            pointerSwallowed = true;
        }
        else
        {
            Pressed = buttonAt(at);
            pointerSwallowed = Pressed is not null;
        }
        Sync(seen);
    }

    /// <summary>The pointer came up at <paramref name="at"/>, at the clock's moment <paramref name="seen"/> (or now).</summary>
    public void PointerUp(Vector2 at, double? seen = null)
    {
        if (!pointerHeld) return;
        pointerHeld = false;
        var pressed = Pressed;
        Pressed = null;
        pointerSwallowed = false;
        if (pressed is not null && ReferenceEquals(buttonAt(at), pressed)) click(pressed);
        Sync(seen);
    }

    public void SpaceDown()
    {
        spaceHeld = true;
        Sync();
    }

    public void SpaceUp()
    {
        spaceHeld = false;
        spaceSwallowed = false;
        Sync();
    }

    /// <summary>The gamepad's A, held or not.</summary>
    public void Pad(bool held)
    {
        if (held == padHeld) return;
        padHeld = held;
        if (!held) padSwallowed = false;
        Sync();
    }

    /// <summary>
    /// Space, held now, pressed something else (an item of the pause card): it is not the
    /// game's button until it is let go.
    /// </summary>
    public void SwallowSpace()
    {
        spaceSwallowed = spaceHeld;
        Sync();
    }

    /// <summary>
    /// The gamepad's A, down now, presses something else (an item of the pause card, a result
    /// screen's button): it is not the game's button until it is let go. Call it before
    /// <see cref="Pad"/> passes the press on.
    /// </summary>
    public void SwallowPad()
    {
        padSwallowed = true;
        Sync();
    }

    /// <summary>
    /// Stamps an edge when the game's button changes, with the moment it happened when the input
    /// tells it, else now. While paused the game keeps the state it had; the edge that differs
    /// comes on resuming.
    /// </summary>
    public void Sync(double? seen = null)
    {
        if (loop.Paused) return;
        bool held = (pointerHeld && !pointerSwallowed) || (spaceHeld && !spaceSwallowed) || (padHeld && !padSwallowed);
        if (held == gameHeld) return;
        gameHeld = held;
        if (seen is double at) loop.Stamp(at, held);
        else loop.Stamp(held);
    }

    /// <summary>A new scene was started by the host (retry): whatever is held starts fresh.</summary>
    public void Forget()
    {
        Pressed = null;
        pointerSwallowed = pointerHeld;
    }
}

/// <summary>
/// The edges between two polls of a button, rebuilt from what the window can tell: whether it
/// was down before, how many presses it queued (keys) or whether it saw a press and a release
/// (mouse), and whether it is down now. A tap that began and ended between two polls comes
/// out as a press and then a release.
/// </summary>
public static class EdgeReplay
{
    /// <summary>The edges in order, as a small list of downs (true) and ups (false).</summary>
    public static void Key(bool wasDown, int presses, bool isDown, List<bool> into)
    {
        bool state = wasDown;
        for (int i = 0; i < presses; i++)
        {
            if (state) into.Add(false);
            into.Add(true);
            state = true;
        }
        if (state != isDown) into.Add(isDown);
    }

    public static void Mouse(bool wasDown, bool sawPress, bool sawRelease, bool isDown, List<bool> into)
    {
        if (!wasDown && !isDown && sawRelease)
        {
            into.Add(true);
            into.Add(false);
        }
        else if (wasDown && isDown && sawPress)
        {
            into.Add(false);
            into.Add(true);
        }
        else if (wasDown != isDown)
        {
            into.Add(isDown);
        }
    }
}
