namespace Swingcup.Game.Audio;

/// <summary>The building blocks the recipes are made of: oscillators, envelopes and a mixer.</summary>
internal static class Synth
{
    public const float Tau = MathF.PI * 2f;

    public static int Length(double seconds) => (int)Math.Ceiling(seconds * SoundBank.SampleRate);

    /// <summary>Frequency of a MIDI note number (69 is the A at 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A soft triangle wave for a phase in cycles.</summary>
    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    public static float Sine(double phase) => MathF.Sin((float)((phase - Math.Floor(phase)) * Tau));

    /// <summary>Quick rise, then an exponential fall: the shape of a plucked or struck sound.</summary>
    public static float Pluck(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds a tone with a falling envelope at a start time, gliding from f0 to f1.</summary>
    public static void Tone(float[] into, float start, float length, float f0, float f1, float gain, float decay, Func<double, float>? wave = null, float attack = 0.004f)
    {
        wave ??= Sine;
        int from = (int)(start * SoundBank.SampleRate);
        int count = Length(length);
        double phase = 0;
        for (int i = 0; i < count && from + i < into.Length; i++)
        {
            if (from + i < 0) continue;
            float t = i / (float)SoundBank.SampleRate;
            float k = t / length;
            float f = f0 * MathF.Pow(f1 / f0, k);
            phase += f / SoundBank.SampleRate;
            float env = Pluck(t, attack, decay) * Fade(t, length);
            into[from + i] += wave(phase) * env * gain;
        }
    }

    /// <summary>Adds filtered noise with a falling envelope (a puff, a hiss, a scrape).</summary>
    public static void Noise(float[] into, NoiseSource rng, float start, float length, float gain, float decay, float brightness)
    {
        int from = (int)(start * SoundBank.SampleRate);
        int count = Length(length);
        float low = 0;
        for (int i = 0; i < count && from + i < into.Length; i++)
        {
            float t = i / (float)SoundBank.SampleRate;
            float white = rng.Signed();
            low += (white - low) * brightness;
            into[from + i] += low * Pluck(t, 0.002f, decay) * Fade(t, length) * gain;
        }
    }

    /// <summary>A 5 ms fade at the end of a sound so it never ends in a click.</summary>
    public static float Fade(float t, float length)
    {
        float left = length - t;
        return left >= 0.005f ? 1f : MathF.Max(0, left / 0.005f);
    }
}
