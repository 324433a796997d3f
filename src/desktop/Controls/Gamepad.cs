using Raylib_cs;

namespace Swingcup.Desktop.Controls;

/// <summary>What a gamepad holds at one poll: the face buttons, Start, the D-pad and the left stick.</summary>
/// <param name="A">The bottom face button (A, or Cross): the game's button.</param>
/// <param name="B">The right face button (B, or Circle): back, on the cards.</param>
public readonly record struct GamepadReading(
    bool Connected = true,
    bool A = false,
    bool B = false,
    bool Start = false,
    bool Up = false,
    bool Down = false,
    bool Left = false,
    bool Right = false,
    float StickX = 0,
    float StickY = 0)
{
    public static readonly GamepadReading None = new(Connected: false);

    /// <summary>The first connected gamepad through raylib, or <see cref="None"/>.</summary>
    public static GamepadReading Poll()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            return new GamepadReading(
                Connected: true,
                A: Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
                B: Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
                Start: Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight),
                Up: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
                Down: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
                Left: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
                Right: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
                StickX: Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                StickY: Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
        return None;
    }
}

/// <summary>The gamepad's news since the last poll: what went down, and whether the game's button is held.</summary>
public readonly record struct GamepadEdges(
    bool ButtonHeld,
    bool ButtonPressed,
    bool BackPressed,
    bool StartPressed,
    bool UpPressed,
    bool DownPressed,
    bool LeftPressed,
    bool RightPressed);

/// <summary>
/// Turns gamepad readings into presses. The D-pad and the left stick count alike: the stick
/// counts as pushed past half way and as let go once back under a third, so a stick resting
/// near the edge does not chatter. A gamepad that goes away lets go of everything.
/// </summary>
public sealed class GamepadTracker
{
    public const float StickPush = 0.5f;
    public const float StickRest = 0.3f;

    private GamepadReading last = GamepadReading.None;
    private bool stickUp, stickDown, stickLeft, stickRight;

    public GamepadEdges Update(GamepadReading now)
    {
        if (!now.Connected) now = GamepadReading.None;
        bool wasUp = last.Up || stickUp, wasDown = last.Down || stickDown;
        bool wasLeft = last.Left || stickLeft, wasRight = last.Right || stickRight;
        // Screen y grows downwards, and so does the stick's.
        bool up = now.Up | Stick(ref stickUp, -now.StickY), down = now.Down | Stick(ref stickDown, now.StickY);
        bool left = now.Left | Stick(ref stickLeft, -now.StickX), right = now.Right | Stick(ref stickRight, now.StickX);
        var edges = new GamepadEdges(
            ButtonHeld: now.A,
            ButtonPressed: now.A && !last.A,
            BackPressed: now.B && !last.B,
            StartPressed: now.Start && !last.Start,
            UpPressed: up && !wasUp,
            DownPressed: down && !wasDown,
            LeftPressed: left && !wasLeft,
            RightPressed: right && !wasRight);
        last = now;
        return edges;
    }

    private static bool Stick(ref bool pushed, float amount)
    {
        pushed = pushed ? amount > StickRest : amount > StickPush;
        return pushed;
    }
}
