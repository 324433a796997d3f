using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.LevelTools;

/// <summary>
/// How late a person's hands are. Each press and release of a recorded run is moved by up to
/// <see cref="Shift"/> frames either way, and no closer together than a person manages: a press
/// held at least <see cref="MinPress"/> frames, a press no sooner than <see cref="MinGap"/>
/// frames after the release before it.
/// </summary>
public static class TimingJitter
{
    public const int Shift = 2;
    public const int MinPress = 3;
    public const int MinGap = 5;

    /// <summary>The events, each moved at random and then pushed later where they come too close.</summary>
    public static List<InputEvent> Apply(IReadOnlyList<InputEvent> events, Random random)
    {
        var moved = new List<InputEvent>(events.Count);
        foreach (var e in events)
        {
            long frame = Math.Max(0, e.Frame + random.Next(-Shift, Shift + 1));
            if (moved.Count > 0)
            {
                var before = moved[^1];
                frame = Math.Max(frame, before.Frame + (e.Down ? MinGap : MinPress));
            }
            moved.Add(e with { Frame = frame });
        }
        return moved;
    }
}

/// <summary>
/// A person at the button, roughly: it sees what the computer player sees and wants what it
/// wants, but acts 0 to 120 ms late (a fresh delay for every press and release), holds every
/// press at least as long as a tap (80 to 150 ms), and cannot press again sooner than 5 frames
/// after letting go. When a grab misses (the hand did not stick), it lets go and tries again
/// once a grip is in reach, as a person would. Its randomness comes from its seed alone.
/// </summary>
public sealed class HumanLikePlayer(int seed) : IButtonPlayer
{
    private const double FrameMs = 1000.0 / 60;
    private const int MaxReactionMs = 120;
    private const int MinTapMs = 80;
    private const int MaxTapMs = 150;

    /// <summary>Frames after a grab press at which the player sees whether the hand stuck.</summary>
    private const int NoticeMissFrames = 3;

    private readonly Random random = new(seed);
    private readonly Queue<(long At, bool Down)> intents = new();
    private Autoplayer mind = new();
    private bool down;
    private long pressedAt = long.MinValue / 2;
    private long releasedAt = long.MinValue / 2;
    private int tapFrames;
    private long? grabCheckAt;

    /// <summary>Grab presses that did not stick.</summary>
    public int Misses { get; private set; }

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        var (wantDown, wantUp) = mind.Decide(game, frame);
        if (wantDown) intents.Enqueue((frame + Frames(random.Next(MaxReactionMs + 1)), true));
        if (wantUp) intents.Enqueue((frame + Frames(random.Next(MaxReactionMs + 1)), false));

        if (grabCheckAt is { } check && frame >= check)
        {
            grabCheckAt = null;
            if (instance?.state is PlayerState.FallFromHand1 or PlayerState.FallFromHand2)
            {
                // The press found no grip: let go, and look for the next one afresh.
                Misses++;
                mind = new Autoplayer();
                intents.Clear();
                intents.Enqueue((frame, false));
            }
        }

        bool press = false, release = false;
        while (intents.Count > 0 && frame >= intents.Peek().At)
        {
            var (_, wantsDown) = intents.Peek();
            if (wantsDown == down)
            {
                intents.Dequeue();
                continue;
            }
            if (wantsDown && frame < releasedAt + TimingJitter.MinGap) break;
            if (!wantsDown && frame < pressedAt + tapFrames) break;
            intents.Dequeue();
            down = wantsDown;
            if (down)
            {
                press = true;
                pressedAt = frame;
                tapFrames = Frames(random.Next(MinTapMs, MaxTapMs + 1));
                if (instance?.state is PlayerState.FallFromHand1 or PlayerState.FallFromHand2) grabCheckAt = frame + NoticeMissFrames;
            }
            else
            {
                release = true;
                releasedAt = frame;
            }
            break;
        }
        return (press, release);
    }

    private static int Frames(int ms) => (int)Math.Round(ms / FrameMs);
}
