namespace Swingcup.Engine;

/// <summary>One press or release of the button at a frame number (0 is the first frame run).</summary>
public readonly record struct InputEvent(long Frame, bool Down);

/// <summary>Raised when <see cref="HeadlessHost.RunUntil"/> runs out of frames.</summary>
public sealed class HostTimeoutException(string message) : Exception(message);

/// <summary>
/// The whole game without a window: fixed 1/60 s frames, input from a script, no real clock.
/// Tests, the headless runner and the benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    private readonly List<InputEvent> script = [];
    private int scriptIndex;
    private bool pressNext;
    private bool releaseNext;

    public HeadlessHost(Game game) => Game = game;

    public Game Game { get; }

    /// <summary>Frames run so far.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Every input edge fed to the game, with its frame (what a recording stores).</summary>
    public List<InputEvent> Fed { get; } = [];

    /// <summary>Adds scripted presses and releases; events must come in frame order.</summary>
    public void Script(IEnumerable<InputEvent> events)
    {
        script.AddRange(events);
        script.Sort((a, b) => a.Frame.CompareTo(b.Frame));
    }

    /// <summary>Presses the button in the next frame.</summary>
    public void Press() => pressNext = true;

    /// <summary>Releases the button in the next frame.</summary>
    public void Release() => releaseNext = true;

    /// <summary>Loads a scene at once, outside any frame.</summary>
    public void Start(string sceneName) => Game.LoadScene(sceneName);

    /// <summary>Runs one frame; a hook may call back to decide input for it.</summary>
    public void Step()
    {
        bool down = pressNext, up = releaseNext;
        pressNext = releaseNext = false;
        while (scriptIndex < script.Count && script[scriptIndex].Frame <= FrameNumber)
        {
            if (script[scriptIndex].Frame == FrameNumber)
            {
                if (script[scriptIndex].Down) down = true;
                else up = true;
            }
            scriptIndex++;
        }
        if (down) Fed.Add(new InputEvent(FrameNumber, true));
        if (up) Fed.Add(new InputEvent(FrameNumber, false));
        Game.Input.Feed(down, up);
        Game.Frame(FrameSeconds);
        FrameNumber++;
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); fails naming what never happened.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new HostTimeoutException($"{what} did not happen within {maxFrames} frames ({maxFrames * FrameSeconds:0.##} s of game time)");
    }
}
