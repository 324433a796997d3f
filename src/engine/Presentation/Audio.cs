namespace Swingcup.Engine;

/// <summary>A sound by name; the host's sound bank turns the name into samples.</summary>
public sealed record AudioClip(string Name)
{
    public override string ToString() => Name;
}

/// <summary>Plays one-shot sounds and a looping clip (music) at a volume.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    /// <summary>0 to 1.</summary>
    [ValueRange(0, 1)]
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>The clip played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnLoad { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = Clip is not null;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays a clip once, at the source volume times volumeScale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        SceneObject.Game?.Audio.OneShot(this, clip, volume * volumeScale);
    }

    protected internal override void OnAttached()
    {
        if (PlayOnLoad) Play();
    }

    protected internal override void OnDetached() => IsPlaying = false;

    protected override void OnCloned() => IsPlaying = false;
}

/// <summary>Where one-shot sounds go: the desktop mixer, or a recording in tests and headless runs.</summary>
public interface IAudioBackend
{
    void OneShot(AudioSource source, AudioClip clip, float volume);
}

/// <summary>Keeps every one-shot played, in order, with its volume.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public sealed record Played(string Clip, float Volume, string Source, double GameSeconds);

    private Game? clockOwner;

    public List<Played> Sounds { get; } = [];

    public void OneShot(AudioSource source, AudioClip clip, float volume)
    {
        clockOwner ??= source.SceneObject.Game;
        Sounds.Add(new Played(clip.Name, volume, source.SceneObject.Path, clockOwner?.Time.GameSeconds ?? 0));
    }

    public int Count(string clip) => Sounds.Count(s => s.Clip == clip);
}
