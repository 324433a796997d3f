using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>Drops every sound: for runs without a window or without a sound device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void OneShot(AudioSource source, AudioClip clip, float volume)
    {
    }
}
