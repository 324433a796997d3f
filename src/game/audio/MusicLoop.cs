namespace Swingcup.Game.Audio;

using static Synth;

/// <summary>
/// The background tune: an easy-going loop in C major, a bar per chord, with a soft pad, a
/// plucked bass, a light tick on the off-beats and a melody picked from the pentatonic scale.
/// It ends where it starts, so it loops without a seam.
/// </summary>
internal static class MusicLoop
{
    private const float Beat = 60f / 112f;
    private const int BeatsPerBar = 4;

    // Roots and chord tones (MIDI) of C, G, A minor, F, twice round with a lift to C at the end.
    private static readonly int[][] Chords =
    [
        [48, 64, 67, 72], [43, 62, 67, 71], [45, 64, 69, 72], [41, 65, 69, 72],
        [48, 64, 67, 72], [43, 62, 67, 71], [41, 65, 69, 72], [43, 62, 65, 71],
    ];

    private static readonly int[] Pentatonic = [72, 74, 76, 79, 81, 84];

    public static float[] Make(NoiseSource rng)
    {
        int bars = Chords.Length;
        float length = bars * BeatsPerBar * Beat;
        int loop = Length(length);
        var s = new float[loop + Length(2.0)];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = Chords[bar];
            float barStart = bar * BeatsPerBar * Beat;
            // Pad: the three upper chord tones, slow attack, held for the bar.
            for (int i = 1; i < chord.Length; i++)
            {
                float f = Note(chord[i]) / 2;
                Tone(s, barStart, BeatsPerBar * Beat, f, f, 0.07f, 3f, Triangle, 0.25f);
            }
            // Bass on beats 1 and 3, a fifth above on beat 3.
            Tone(s, barStart, Beat * 1.6f, Note(chord[0]), Note(chord[0]), 0.45f, 0.35f, Triangle);
            Tone(s, barStart + 2 * Beat, Beat * 1.6f, Note(chord[0] + 7), Note(chord[0] + 7), 0.35f, 0.35f, Triangle);
            // Ticks on the off-beats.
            for (int b = 0; b < BeatsPerBar; b++) Noise(s, rng, barStart + (b + 0.5f) * Beat, 0.05f, 0.08f, 0.012f, 0.95f);
            // Melody: eighth notes, some rests, leaning on chord tones.
            for (int e = 0; e < BeatsPerBar * 2; e++)
            {
                if (rng.Below(10) < 4) continue;
                int note = e % 4 == 0 ? NearestPentatonic(chord[1 + rng.Below(3)] + 12) : Pentatonic[rng.Below(Pentatonic.Length)];
                float f = Note(note);
                Tone(s, barStart + e * Beat / 2, Beat * 0.9f, f, f, 0.22f, 0.16f);
                Tone(s, barStart + e * Beat / 2, Beat * 0.5f, f * 2, f * 2, 0.05f, 0.08f);
            }
        }
        // Whatever rings past the end comes back in at the start, so the seam is smooth.
        var folded = new float[loop];
        for (int i = 0; i < s.Length; i++) folded[i % loop] += s[i];
        return folded;
    }

    private static int NearestPentatonic(int midi)
    {
        int best = Pentatonic[0];
        foreach (var p in Pentatonic)
        {
            if (Math.Abs(p - midi) < Math.Abs(best - midi)) best = p;
        }
        return best;
    }
}
