using Swingcup.Desktop;
using Swingcup.Desktop.Settings;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The window's settings in the preference store: what a launch reads from any save, what
/// survives a relaunch, and that the level is never touched.
/// </summary>
public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string PrefsPath => Path.Combine(dir.PathName, PreferenceStore.FileName);

    private (DesktopSettings Settings, GameLog Log) Launch()
    {
        var log = new GameLog();
        return (DesktopSettings.Load(new PreferenceStore(dir.PathName, log), log), log);
    }

    public static TheoryData<string, string?, bool, int, bool, bool, string?> Saves => new()
    {
        // What the save holds (null: no file); expected sound on, music volume, reduce motion,
        // fullscreen, and the key a "settings:" log line names (null: no such line).
        { "no file", null, true, 100, false, false, null },
        { "only the level", "{\"level\": 4}", true, 100, false, false, null },
        { "every setting", "{\"level\": 4, \"muted\": 1, \"musicVolume\": 30, \"reduceMotion\": 1, \"fullscreen\": 1}", false, 30, true, true, null },
        { "the ends of the volume", "{\"musicVolume\": 0}", true, 0, false, false, null },
        { "a volume too high", "{\"musicVolume\": 500, \"reduceMotion\": 1}", true, 100, true, false, "musicVolume" },
        { "a negative volume", "{\"musicVolume\": -10}", true, 100, false, false, "musicVolume" },
        { "a switch neither 0 nor 1", "{\"reduceMotion\": 7}", true, 100, false, false, "reduceMotion" },
        { "a mute switch of 2", "{\"muted\": 2, \"fullscreen\": 1}", true, 100, false, true, "muted" },
        { "a negative switch", "{\"fullscreen\": -1}", true, 100, false, false, "fullscreen" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void ALaunchReadsTheSettingsOfAnySave(string what, string? content, bool soundOn, int volume, bool reduceMotion, bool fullscreen, string? damagedKey)
    {
        if (content is not null) File.WriteAllText(PrefsPath, content);
        var (s, log) = Launch();

        var read = (s.SoundOn, s.MusicVolume, s.ReduceMotion, s.Fullscreen);
        Assert.True((soundOn, volume, reduceMotion, fullscreen) == read, $"{what}: read {read}");
        var lines = log.Lines.Where(l => l.StartsWith("settings:", StringComparison.Ordinal)).ToList();
        if (damagedKey is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Single(lines);
            Assert.Contains($"\"{damagedKey}\"", lines[0]);
            Assert.Contains(PreferenceStore.FileName, lines[0]);
        }
        // Reading never writes: the save is as it was.
        if (content is null) Assert.False(File.Exists(PrefsPath));
        else Assert.Equal(content, File.ReadAllText(PrefsPath));
    }

    // Several damaged values are told in one line, each by name.
    [Fact]
    public void SeveralDamagedValuesMakeOneLine()
    {
        File.WriteAllText(PrefsPath, "{\"musicVolume\": 101, \"reduceMotion\": 3, \"fullscreen\": 9}");
        var (s, log) = Launch();
        var line = Assert.Single(log.Lines);
        Assert.Contains("\"musicVolume\": 101", line);
        Assert.Contains("\"reduceMotion\": 3", line);
        Assert.Contains("\"fullscreen\": 9", line);
        Assert.Equal(100, s.MusicVolume);
    }

    // A save that is damaged as a whole is set aside by the store; the settings take their defaults.
    [Fact]
    public void ADamagedSaveGivesTheDefaults()
    {
        File.WriteAllText(PrefsPath, "{\"muted\": 1, \"musicVolume\": ");
        var (s, log) = Launch();
        Assert.True(s.SoundOn);
        Assert.Equal(DesktopSettings.MaxMusicVolume, s.MusicVolume);
        Assert.Single(log.Lines, l => l.StartsWith("preferences:", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("settings:", StringComparison.Ordinal));
    }

    // Changed settings are what the next launch reads, and the level stays what it was.
    [Fact]
    public void ChangedSettingsSurviveARelaunchAndLeaveTheLevel()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 7}");
        var (s, _) = Launch();
        int changes = 0;
        s.Changed += () => changes++;
        s.SoundOn = false;
        s.MusicVolume = 40;
        s.ReduceMotion = true;
        s.Fullscreen = true;
        s.Fullscreen = true;

        var (again, log) = Launch();
        Assert.Equal(4, changes);
        Assert.Equal((false, 40, true, true), (again.SoundOn, again.MusicVolume, again.ReduceMotion, again.Fullscreen));
        Assert.Equal(7, new PreferenceStore(dir.PathName, log).GetInt("level"));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(-30, 0)]
    [InlineData(130, 100)]
    [InlineData(55, 55)]
    public void TheVolumeStaysInItsRange(int asked, int kept)
    {
        var (s, _) = Launch();
        s.MusicVolume = asked;
        Assert.Equal(kept, s.MusicVolume);
        Assert.Equal(kept, Launch().Settings.MusicVolume);
    }

    // --mute, --fullscreen and --windowed hold for one launch; what is kept does not change.
    [Theory]
    [InlineData("--mute", false, false)]
    [InlineData("--fullscreen", true, true)]
    [InlineData("--windowed 800x600", true, false)]
    public void LaunchOptionsHoldForOneRunOnly(string option, bool soundOn, bool fullscreen)
    {
        var saved = "{\"level\": 2, \"muted\": 0, \"fullscreen\": " + (option.StartsWith("--windowed", StringComparison.Ordinal) ? 1 : 0) + "}";
        File.WriteAllText(PrefsPath, saved);
        var o = CommandLine.Parse(option.Split(' ')).Options!;
        var (s, _) = Launch();
        s.ApplyLaunchOptions(o);
        Assert.Equal((soundOn, fullscreen), (s.SoundOn, s.Fullscreen));
        Assert.Equal(saved, File.ReadAllText(PrefsPath));
    }
}
