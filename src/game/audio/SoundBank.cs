namespace Swingcup.Game.Audio;

/// <summary>
/// Every sound of the game, made from a few oscillators and noise instead of recorded files.
/// A clip name turns into mono samples at <see cref="SampleRate"/>; the same name and seed
/// always give the same samples. Names the game uses ("stick", "pull", "grow", "cut",
/// "victory", "gameover", "gameover_screen", "music") have their own sounds; any other name
/// still gets a short, soft blip pitched by the name, so a clip typed in a scene is never silent.
/// </summary>
public sealed class SoundBank(int seed = 1)
{
    public const int SampleRate = 44100;

    private readonly Dictionary<string, float[]> cache = new(StringComparer.Ordinal);

    /// <summary>The names that have a sound of their own.</summary>
    public static IReadOnlyList<string> KnownClips { get; } =
        ["stick", "pull", "grow", "cut", "victory", "gameover", "gameover_screen", "music", "click"];

    public int Seed { get; } = seed;

    /// <summary>True for the clip that is meant to loop under the game.</summary>
    public static bool IsMusic(string clip) => Kind(clip) == "music";

    /// <summary>Mono samples from -1 to 1. The array is shared: do not change it.</summary>
    public float[] Samples(string clip)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(clip, out var samples))
            {
                samples = Make(clip);
                cache[clip] = samples;
            }
            return samples;
        }
    }

    /// <summary>Length of a clip in seconds.</summary>
    public double Seconds(string clip) => Samples(clip).Length / (double)SampleRate;

    /// <summary>Which built-in sound a name stands for: an exact name first, then a word it contains.</summary>
    public static string Kind(string clip)
    {
        var n = clip.Trim().ToLowerInvariant().Replace(' ', '_').Replace('-', '_');
        if (KnownClips.Contains(n)) return n;
        if (n.Contains("music") || n.Contains("theme") || n.Contains("loop")) return "music";
        if (n.Contains("gameover") || n.Contains("game_over") || n.Contains("lose") || n.Contains("fail"))
            return n.Contains("screen") ? "gameover_screen" : "gameover";
        if (n.Contains("victory") || n.Contains("win") || n.Contains("complete")) return "victory";
        if (n.Contains("stick") || n.Contains("plunge") || n.Contains("put")) return "stick";
        if (n.Contains("pull") || n.Contains("pop") || n.Contains("release")) return "pull";
        if (n.Contains("grow") || n.Contains("collect") || n.Contains("increase") || n.Contains("pickup")) return "grow";
        if (n.Contains("cut") || n.Contains("saw") || n.Contains("blade") || n.Contains("decrease")) return "cut";
        if (n.Contains("click") || n.Contains("button")) return "click";
        return "";
    }

    private float[] Make(string clip)
    {
        var rng = new NoiseSource(unchecked((uint)Seed * 2654435761u) ^ StableHash(clip));
        var kind = Kind(clip);
        var samples = kind switch
        {
            "stick" => SoundRecipes.Stick(rng),
            "pull" => SoundRecipes.Pull(rng),
            "grow" => SoundRecipes.Grow(),
            "cut" => SoundRecipes.Cut(rng),
            "victory" => SoundRecipes.Victory(),
            "gameover" => SoundRecipes.GameOver(),
            "gameover_screen" => SoundRecipes.GameOverScreen(),
            "music" => MusicLoop.Make(rng),
            "click" => SoundRecipes.Click(),
            _ => SoundRecipes.Blip(StableHash(clip)),
        };
        Normalise(samples, kind == "music" ? 0.6f : 0.85f);
        return samples;
    }

    /// <summary>Scales a clip so its loudest sample sits at peak; a silent clip stays silent.</summary>
    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>FNV-1a over the name's characters: the same on every run, unlike string hash codes.</summary>
    public static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }

    /// <summary>A 16-bit mono PCM WAV file of the samples, for players that load files from memory.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = SampleRate)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
