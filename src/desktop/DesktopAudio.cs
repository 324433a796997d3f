using System.Runtime.InteropServices;
using Raylib_cs;
using Swingcup.Engine;
using Swingcup.Game.Audio;

namespace Swingcup.Desktop;

/// <summary>
/// Sound through raylib: one-shots from the synthesised bank at the volume asked, and every
/// looping, playing audio source as music at its own volume. The sound device is opened only
/// when something is to be heard, and closed again once nothing has been heard for
/// <see cref="IdleSeconds"/> (a long pause, or the sound turned off), so its thread does not
/// run for nothing; after a pause the music goes on where it was. Without a sound device the game plays on silently after one log line, and the
/// device is not tried again.
/// </summary>
internal sealed class DesktopAudio : IAudioBackend, IDisposable
{
    private const int Voices = 4;

    private readonly SoundBank bank;
    private readonly Rendering.LiveList<AudioSource> sources = new();
    private readonly Dictionary<string, (Sound[] Voices, int Next)> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Tune> music = new(StringComparer.Ordinal);
    private readonly HashSet<string> playing = new(StringComparer.Ordinal);
    // Kept from frame to frame, so that the per-frame update allocates nothing.
    private readonly Dictionary<string, float> wanted = new(StringComparer.Ordinal);
    private readonly List<string> stopping = [];
    // Where each tune was when the device closed during a pause, to go on from there.
    private readonly Dictionary<string, float> resumeAt = new(StringComparer.Ordinal);
    private GameLog? log;
    private bool muted;
    private bool failed;
    private long lastSound;

    /// <summary>Seconds of silence after which the sound device is closed.</summary>
    public const double IdleSeconds = 3;

    public DesktopAudio(int seed) => bank = new SoundBank(seed);

    /// <summary>The sound device is open now.</summary>
    public bool Available { get; private set; }

    /// <summary>The player's music volume, 0 to 1, over the volume each playing source asks for.</summary>
    public float MusicVolume { get; set; } = 1f;

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (Available) Raylib.SetMasterVolume(muted ? 0f : 1f);
            if (muted) Close();
        }
    }

    /// <summary>Gets ready to play; the device itself opens when there is first something to hear.</summary>
    public void Open(GameLog log) => this.log = log;

    /// <summary>Synthesises the clips on another thread, so the first sounds do not stall a frame.</summary>
    public void Warm() => Task.Run(() => Array.ForEach(SoundBank.KnownClips.ToArray(), c => bank.Samples(c)));

    private bool EnsureOpen()
    {
        if (Available) return true;
        if (failed) return false;
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available)
        {
            failed = true;
            log?.Write("audio: no sound device could be opened; the game plays without sound");
            return false;
        }
        Raylib.SetMasterVolume(muted ? 0f : 1f);
        lastSound = Environment.TickCount64;
        return true;
    }

    /// <summary>Unloads every sound and closes the device; it opens again when needed.</summary>
    private void Close()
    {
        if (!Available) return;
        foreach (var (voices, _) in sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        sounds.Clear();
        foreach (var (name, tune) in music)
        {
            if (playing.Contains(name)) resumeAt[name] = Raylib.GetMusicTimePlayed(tune.Stream);
            tune.Dispose();
        }
        music.Clear();
        playing.Clear();
        Raylib.CloseAudioDevice();
        Available = false;
    }

    public void OneShot(AudioSource source, AudioClip clip, float volume) => Play(clip.Name, volume);

    /// <summary>A sound of the host itself (a button press), not of any scene object.</summary>
    public void Play(string clip, float volume)
    {
        if (muted || volume <= 0 || !EnsureOpen()) return;
        lastSound = Environment.TickCount64;
        if (!sounds.TryGetValue(clip, out var entry))
        {
            var wave = LoadWave(clip);
            var first = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            var voices = new Sound[Voices];
            voices[0] = first;
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(first);
            entry = (voices, 0);
        }
        var voice = entry.Voices[entry.Next];
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voice);
        sounds[clip] = (entry.Voices, (entry.Next + 1) % Voices);
    }

    private Wave LoadWave(string clip)
    {
        var bytes = SoundBank.ToWav(bank.Samples(clip));
        return Raylib.LoadWaveFromMemory(".wav", bytes);
    }

    /// <summary>Starts, keeps and stops the looping clips so they match the scene's audio sources.</summary>
    public void Update(EngineGame game, bool paused)
    {
        if (failed) return;
        if (muted)
        {
            Close();
            return;
        }
        wanted.Clear();
        foreach (var s in sources.Of(game))
        {
            if (!s.Loop || !s.IsPlaying || s.Clip is null || !s.SceneObject.ActiveInHierarchy) continue;
            wanted[s.Clip.Name] = MathF.Max(wanted.GetValueOrDefault(s.Clip.Name), s.Volume);
        }
        if (wanted.Count == 0) resumeAt.Clear();
        // While paused nothing is heard: a closed device stays closed until play goes on.
        if (paused && !Available) return;
        if (wanted.Count > 0 && !EnsureOpen()) return;
        if (!Available) return;
        foreach (var (name, volume) in wanted)
        {
            if (!music.TryGetValue(name, out var tune))
            {
                tune = new Tune(SoundBank.ToWav(bank.Samples(name)));
                music[name] = tune;
            }
            var m = tune.Stream;
            if (playing.Add(name))
            {
                Raylib.PlayMusicStream(m);
                if (resumeAt.Remove(name, out var at)) Raylib.SeekMusicStream(m, at);
            }
            Raylib.SetMusicVolume(m, Math.Clamp(volume * MusicVolume, 0, 1));
        }
        stopping.Clear();
        foreach (var name in playing)
        {
            if (!wanted.ContainsKey(name)) stopping.Add(name);
        }
        foreach (var name in stopping)
        {
            Raylib.StopMusicStream(music[name].Stream);
            playing.Remove(name);
        }
        foreach (var name in playing)
        {
            var m = music[name].Stream;
            if (paused) Raylib.PauseMusicStream(m);
            else
            {
                Raylib.ResumeMusicStream(m);
                Raylib.UpdateMusicStream(m);
            }
        }
        if (playing.Count > 0 && !paused) lastSound = Environment.TickCount64;
        else if (Environment.TickCount64 - lastSound > IdleSeconds * 1000) Close();
    }

    public void Dispose() => Close();

    /// <summary>
    /// A looping tune and the encoded file it streams from. Raylib decodes a music stream from
    /// the caller's memory as it plays rather than copying it, so the file lives in native
    /// memory, where the collector neither moves nor frees it, until the stream is unloaded.
    /// (From a managed array the stream read memory the collector had since moved or given
    /// back, and the window crashed in the music update after a burst of allocation.)
    /// </summary>
    private sealed unsafe class Tune : IDisposable
    {
        private byte* file;

        public Tune(byte[] wav)
        {
            file = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(file, wav.Length));
            Music stream;
            fixed (byte* type = ".wav\0"u8) stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, file, wav.Length);
            stream.Looping = true;
            Stream = stream;
        }

        public Music Stream { get; }

        public void Dispose()
        {
            if (file is null) return;
            Raylib.UnloadMusicStream(Stream);
            NativeMemory.Free(file);
            file = null;
        }
    }
}
