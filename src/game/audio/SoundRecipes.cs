namespace Swingcup.Game.Audio;

using static Synth;

/// <summary>The short sounds of the game, each a few layered tones.</summary>
internal static class SoundRecipes
{
    /// <summary>A rubber cup pressed on a wall: a round low "thwop" with a little air.</summary>
    public static float[] Stick(NoiseSource rng)
    {
        var s = new float[Length(0.22)];
        Tone(s, 0, 0.2f, 340, 110, 0.9f, 0.06f);
        Tone(s, 0, 0.12f, 680, 220, 0.25f, 0.03f, Triangle);
        Noise(s, rng, 0, 0.08f, 0.3f, 0.015f, 0.25f);
        return s;
    }

    /// <summary>A cup coming off: a bright upward "pop".</summary>
    public static float[] Pull(NoiseSource rng)
    {
        var s = new float[Length(0.16)];
        Tone(s, 0, 0.14f, 240, 820, 0.8f, 0.045f);
        Noise(s, rng, 0, 0.03f, 0.35f, 0.006f, 0.6f);
        return s;
    }

    /// <summary>An arm grows: three quick rising bell notes.</summary>
    public static float[] Grow()
    {
        var s = new float[Length(0.45)];
        int[] notes = [84, 88, 91];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Note(notes[i]);
            Tone(s, i * 0.06f, 0.3f, f, f, 0.6f, 0.09f);
            Tone(s, i * 0.06f, 0.2f, f * 2, f * 2, 0.15f, 0.05f);
        }
        return s;
    }

    /// <summary>A blade cuts: a metallic "shing" over a short scrape.</summary>
    public static float[] Cut(NoiseSource rng)
    {
        var s = new float[Length(0.4)];
        Noise(s, rng, 0, 0.2f, 0.55f, 0.05f, 0.9f);
        float[] partials = [1870, 2630, 3410, 4790];
        foreach (var p in partials) Tone(s, 0.005f, 0.38f, p, p * 0.98f, 0.22f, 0.11f);
        Tone(s, 0, 0.1f, 300, 90, 0.4f, 0.03f);
        return s;
    }

    /// <summary>A level won: a little rising fanfare ending on a held major chord.</summary>
    public static float[] Victory()
    {
        var s = new float[Length(1.6)];
        int[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++)
        {
            float f = Note(run[i]);
            Tone(s, i * 0.11f, 0.25f, f, f, 0.5f, 0.12f, Triangle);
        }
        int[] chord = [72, 76, 79, 84, 88];
        foreach (var n in chord)
        {
            float f = Note(n);
            Tone(s, 0.46f, 1.1f, f, f, 0.28f, 0.45f, Triangle, 0.02f);
            Tone(s, 0.46f, 1.1f, f * 1.003f, f * 1.003f, 0.15f, 0.4f);
        }
        return s;
    }

    /// <summary>A level lost: a sad sliding "wah-wah" downward.</summary>
    public static float[] GameOver()
    {
        var s = new float[Length(0.9)];
        Tone(s, 0, 0.32f, Note(67), Note(65), 0.6f, 0.25f, Triangle, 0.01f);
        Tone(s, 0.3f, 0.6f, Note(64), Note(55), 0.6f, 0.35f, Triangle, 0.01f);
        return s;
    }

    /// <summary>The game-over screen appears: two soft low notes.</summary>
    public static float[] GameOverScreen()
    {
        var s = new float[Length(1.0)];
        Tone(s, 0, 0.45f, Note(57), Note(57), 0.6f, 0.2f, Triangle, 0.01f);
        Tone(s, 0.22f, 0.75f, Note(52), Note(52), 0.6f, 0.3f, Triangle, 0.01f);
        Tone(s, 0.22f, 0.75f, Note(40), Note(40), 0.3f, 0.3f);
        return s;
    }

    /// <summary>A button press: a tiny tick.</summary>
    public static float[] Click()
    {
        var s = new float[Length(0.06)];
        Tone(s, 0, 0.05f, 1400, 900, 0.6f, 0.012f);
        return s;
    }

    /// <summary>Any other name: a soft short blip whose pitch comes from the name.</summary>
    public static float[] Blip(uint hash)
    {
        var s = new float[Length(0.14)];
        int[] scale = [72, 74, 76, 79, 81, 84];
        float f = Note(scale[hash % (uint)scale.Length]);
        Tone(s, 0, 0.13f, f, f * 1.06f, 0.7f, 0.04f);
        return s;
    }
}
