/*
 * Checks the samples SoundBank makes from a seed and a clip name, how loose names map to kinds,
 * and the WAV bytes built from samples. Each test makes its own banks, so no state passes between
 * them and the order they run in does not matter. The limits are on level, length and loop seam,
 * so a sound can be retuned within them.
 */
using Swingcup.Game.Audio;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class SoundBankTests
{
    public static TheoryData<string> Clips => new(SoundBank.KnownClips.Concat(["Stick Sound", "some clip nobody planned", ""]));

    // Every clip, named or not, is a real sound: not silent, never clipping, short unless it is the music.
    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryNameGivesAnAudibleCleanSound(string clip)
    {
        var s = new SoundBank(5).Samples(clip);
        Assert.NotEmpty(s);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        // The peak is taken over absolute values, so a swing to -0.5 counts as much as one to 0.5.
        Assert.True(s.Max(MathF.Abs) > 0.3f, "the sound is nearly silent");
        double seconds = s.Length / (double)SoundBank.SampleRate;
        if (SoundBank.IsMusic(clip)) Assert.InRange(seconds, 8, 60);
        else Assert.InRange(seconds, 0.03, 2.5);
    }

    [Fact]
    public void TheSameSeedGivesTheSameSamplesAndAnotherSeedAnotherTune()
    {
        Assert.Equal(new SoundBank(9).Samples("cut"), new SoundBank(9).Samples("cut"));
        Assert.Equal(new SoundBank(9).Samples("music"), new SoundBank(9).Samples("music"));
        // Only the music has to differ between seeds; for the cut, just repeatability is checked.
        Assert.NotEqual(new SoundBank(9).Samples("music"), new SoundBank(10).Samples("music"));
    }

    // Names in scenes are written by people: close spellings reach the intended sound.
    [Theory]
    [InlineData("stick", "stick")]
    [InlineData("Plunger Stick", "stick")]
    [InlineData("gameover", "gameover")]
    [InlineData("Game Over Screen", "gameover_screen")]
    [InlineData("level_win", "victory")]
    [InlineData("BackgroundMusic", "music")]
    [InlineData("saw-cut", "cut")]
    [InlineData("boing", "")]
    public void NamesReachTheirSound(string name, string kind)
    {
        Assert.Equal(kind, SoundBank.Kind(name));
    }

    // A loop that jumps at its seam clicks every time round.
    [Fact]
    public void TheMusicLoopsWithoutAJump()
    {
        var s = new SoundBank(3).Samples("music");
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f, $"seam jumps from {s[^1]} to {s[0]}");
    }

    [Fact]
    public void AWavFileHoldsEverySampleAfterItsHeader()
    {
        var samples = new SoundBank(1).Samples("pull");
        var wav = SoundBank.ToWav(samples);
        // A 44-byte header, then two bytes a sample: 1000 samples make 2044 bytes.
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // Byte 24 is where the standard WAV header keeps its sample rate.
        Assert.Equal(SoundBank.SampleRate, BitConverter.ToInt32(wav, 24));
    }
}
