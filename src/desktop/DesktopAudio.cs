using Raylib_cs;
using Swingcup.Engine;
using Swingcup.Game.Audio;

namespace Swingcup.Desktop;

/// <summary>
/// Sound through raylib: one-shots from the synthesised bank at the volume asked, and every
/// looping, playing audio source as music at its own volume. Without a sound device the
/// game plays on silently after one log line.
/// </summary>
internal sealed class DesktopAudio : IAudioBackend, IDisposable
{
    private const int Voices = 4;

    private readonly SoundBank bank;
    private readonly Dictionary<string, (Sound[] Voices, int Next)> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music> music = new(StringComparer.Ordinal);
    private readonly HashSet<string> playing = new(StringComparer.Ordinal);
    private bool muted;

    public DesktopAudio(int seed) => bank = new SoundBank(seed);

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
        }
    }

    /// <summary>Opens the sound device; says once in the log when there is none.</summary>
    public void Open(GameLog log)
    {
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) log.Write("audio: no sound device could be opened; the game plays without sound");
        Muted = muted;
        // The tune takes a moment to synthesise; doing it now keeps the first frames smooth.
        if (Available) Task.Run(() => Array.ForEach(SoundBank.KnownClips.ToArray(), c => bank.Samples(c)));
    }

    public void OneShot(AudioSource source, AudioClip clip, float volume) => Play(clip.Name, volume);

    /// <summary>A sound of the host itself (a button press), not of any scene object.</summary>
    public void Play(string clip, float volume)
    {
        if (!Available || volume <= 0) return;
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
        if (!Available) return;
        var wanted = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var s in game.FindAll<AudioSource>())
        {
            if (!s.Loop || !s.IsPlaying || s.Clip is null || !s.SceneObject.ActiveInHierarchy) continue;
            wanted[s.Clip.Name] = MathF.Max(wanted.GetValueOrDefault(s.Clip.Name), s.Volume);
        }
        foreach (var (name, volume) in wanted)
        {
            if (!music.TryGetValue(name, out var m))
            {
                m = Raylib.LoadMusicStreamFromMemory(".wav", SoundBank.ToWav(bank.Samples(name)));
                m.Looping = true;
                music[name] = m;
            }
            if (playing.Add(name)) Raylib.PlayMusicStream(m);
            Raylib.SetMusicVolume(m, Math.Clamp(volume * MusicVolume, 0, 1));
        }
        foreach (var name in playing.Where(n => !wanted.ContainsKey(n)).ToList())
        {
            Raylib.StopMusicStream(music[name]);
            playing.Remove(name);
        }
        foreach (var name in playing)
        {
            if (paused) Raylib.PauseMusicStream(music[name]);
            else
            {
                Raylib.ResumeMusicStream(music[name]);
                Raylib.UpdateMusicStream(music[name]);
            }
        }
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var (voices, _) in sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        foreach (var m in music.Values) Raylib.UnloadMusicStream(m);
        Raylib.CloseAudioDevice();
    }
}
