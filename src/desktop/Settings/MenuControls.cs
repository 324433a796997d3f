using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Controls;

namespace Swingcup.Desktop.Settings;

/// <summary>The keys, gamepad moves and pointer the pause card answers to, turned into <see cref="MenuInput"/>.</summary>
internal static class MenuControls
{
    /// <summary>What one key press means on the card, or null for a key it does not use.</summary>
    public static MenuInput? ForKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Up => new MenuInput(Up: true),
        KeyboardKey.Down => new MenuInput(Down: true),
        KeyboardKey.Left => new MenuInput(Left: true),
        KeyboardKey.Right => new MenuInput(Right: true),
        KeyboardKey.Enter or KeyboardKey.KpEnter => new MenuInput(Activate: true),
        KeyboardKey.Escape or KeyboardKey.Backspace => new MenuInput(Back: true),
        _ => null,
    };

    /// <summary>One poll of everything else: held arrows repeating, the gamepad, and the pointer.</summary>
    public static MenuInput ForPoll(GamepadEdges pad, Vector2 pointer, bool pointerDown, bool pointerUp, bool pointerHeld) => new(
        // Held arrows repeat (they are not in the key queue), so the volume can be run down without tapping.
        Up: Raylib.IsKeyPressedRepeat(KeyboardKey.Up) || pad.UpPressed,
        Down: Raylib.IsKeyPressedRepeat(KeyboardKey.Down) || pad.DownPressed,
        Left: pad.LeftPressed,
        Right: pad.RightPressed,
        Activate: pad.ButtonPressed,
        Back: pad.BackPressed,
        Resume: pad.StartPressed,
        Pointer: pointer,
        PointerDown: pointerDown,
        PointerUp: pointerUp,
        PointerHeld: pointerHeld,
        LeftRepeat: Raylib.IsKeyPressedRepeat(KeyboardKey.Left),
        RightRepeat: Raylib.IsKeyPressedRepeat(KeyboardKey.Right));

    /// <summary>Makes the window and the sound follow the settings: mute, music volume, fullscreen.</summary>
    public static void Apply(DesktopSettings settings, DesktopAudio audio)
    {
        audio.Muted = !settings.SoundOn;
        audio.MusicVolume = settings.MusicVolume / (float)DesktopSettings.MaxMusicVolume;
        if (settings.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }
}
