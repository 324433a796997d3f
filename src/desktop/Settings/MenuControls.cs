using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Controls;

namespace Swingcup.Desktop.Settings;

/// <summary>The keys and gamepad moves the pause card answers to, gathered into one <see cref="MenuInput"/>.</summary>
internal static class MenuControls
{
    /// <summary>One poll; pressed says whether a key went down since the last one.</summary>
    public static MenuInput Read(Func<KeyboardKey, bool> pressed, GamepadEdges pad, Vector2 pointer, bool pointerDown, bool pointerUp, bool pointerHeld)
    {
        // Held arrows repeat, so the volume can be run down without tapping.
        bool Arrow(KeyboardKey key) => pressed(key) || Raylib.IsKeyPressedRepeat(key);
        return new MenuInput(
            Up: Arrow(KeyboardKey.Up) || pad.UpPressed,
            Down: Arrow(KeyboardKey.Down) || pad.DownPressed,
            Left: Arrow(KeyboardKey.Left) || pad.LeftPressed,
            Right: Arrow(KeyboardKey.Right) || pad.RightPressed,
            Activate: pressed(KeyboardKey.Enter) || pressed(KeyboardKey.KpEnter) || pressed(KeyboardKey.Space) || pad.ButtonPressed,
            Back: pressed(KeyboardKey.Escape) || pressed(KeyboardKey.Backspace) || pad.BackPressed,
            Resume: pad.StartPressed,
            Pointer: pointer,
            PointerDown: pointerDown,
            PointerUp: pointerUp,
            PointerHeld: pointerHeld);
    }

    /// <summary>Makes the window and the sound follow the settings: mute, music volume, fullscreen.</summary>
    public static void Apply(DesktopSettings settings, DesktopAudio audio)
    {
        audio.Muted = !settings.SoundOn;
        audio.MusicVolume = settings.MusicVolume / (float)DesktopSettings.MaxMusicVolume;
        if (settings.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }
}
