using System.Numerics;
using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game.Play;

/// <summary>A guillotine's swing as the window sees it: the pivot that swings, the blade it carries, and the ends of its swing.</summary>
public sealed class GuillotineSwing(GuillotineRotation swing, Transform blade)
{
    public Transform Pivot => swing.Transform;

    public Transform Blade => blade;

    /// <summary>The ends of the swing, degrees about z from the pivot's rest.</summary>
    public float FromDegrees => swing.m_from.Z;

    public float ToDegrees => swing.m_to.Z;

    /// <summary>Both the swing and its blade are in the level and shown.</summary>
    public bool Shown => swing.SceneObject.ActiveInHierarchy && !swing.SceneObject.IsDestroyed && !blade.SceneObject.IsDestroyed && blade.SceneObject.ActiveInHierarchy;

    /// <summary>How far round the guillotine stands at a moment of real time, as its swing works it out (degrees about z).</summary>
    public float AngleAt(double realTime) => FromDegrees + (ToDegrees - FromDegrees) * swing.SwingAt(realTime);
}

/// <summary>The score of a won level as the victory card shows it: the balls of both arms times the tile's multiplier.</summary>
public readonly record struct ScoreShown(int Balls, int Multiplier, int Score);

public sealed partial class LevelView
{
    private HandSpawn? rig;
    private SceneManagement? flow;

    /// <summary>Where the run starts along x: the rig's own place as the scene came in, on the start wall.</summary>
    /// <remarks>
    /// Read once per scene: the rig object is moved onto whichever wall holds the rig at every
    /// hand switch, so later it names the wall held now, not the start.
    /// </remarks>
    public float? StartX { get; private set; }

    private void ReadScreens(Engine.Game game, HandSpawn? foundRig)
    {
        rig = foundRig;
        flow = game.FindFirst<SceneManagement>();
        StartX = rig?.Transform.Position.X;
        Guillotines.Clear();
        foreach (var swing in game.FindAll<GuillotineRotation>())
        {
            foreach (var o in swing.SceneObject.SelfAndDescendants())
            {
                if (o.GetComponent<Guillotine>() is not null) Guillotines.Add(new GuillotineSwing(swing, o.Transform));
            }
        }
        LossHint = null;
        var card = flow?.gameOverCanvas?.Transform;
        for (int i = 0; card is not null && i < card.ChildCount; i++)
        {
            var child = card.GetChild(i).SceneObject;
            if (child.Name == LossHintName) LossHint = child.GetComponent<TextLabel>();
        }
    }

    /// <summary>The name of the line on a level's game-over card that says what ended the run.</summary>
    public const string LossHintName = "Hint";

    /// <summary>
    /// The line of the game-over card that says what ended the run (the card's child named
    /// "Hint"), or null when the card has none. The level lays it out with the ground's words;
    /// the window writes the words of the loss the game raised over them.
    /// </summary>
    public TextLabel? LossHint { get; private set; }

    // ---- the rig ----

    /// <summary>An arm's parts from the head end to the hand, as the rig holds them now (empty once it has come apart).</summary>
    public static IReadOnlyList<SceneObject> Arm(int arm) => ArmChain.Of(arm);

    /// <summary>An arm's hand, or null when the arm has none left.</summary>
    public static SceneObject? HandOf(int arm) => ArmChain.HandOf(arm);

    /// <summary>The point on the head where an arm starts (arm 1 on the left, arm 2 on the right).</summary>
    public SceneObject? AttachPoint(int arm) => rig is null ? null : arm == 1 ? rig.kiriKepala : rig.kananKepala;

    /// <summary>The rig's head (it stays the head when the rig lets go and untags it).</summary>
    public SceneObject? RigHead => rig?.head;

    /// <summary>
    /// The hand a press would stick now, or null when a press would be refused (or the rig is
    /// not in a flight): in a flight, while the hand that a press would stick has its own hook
    /// zone on a wall. Swing control takes a press in flight on exactly that condition
    /// (<see cref="HandSwingChange.WallInReach"/>), so the cue lights exactly when a press is taken.
    /// </summary>
    public static SceneObject? HandAPressWouldStick
    {
        get
        {
            if (instance is null || HandSpawn.turnOffTriggerWin || HandSpawn.turnOffTrigger || RigCameApart) return null;
            if (instance.state == PlayerState.FallGround) return null;
            if (StateFromFlags() is not PlayerState flight || !WallInReach(flight)) return null;
            return HandOf(StickingHand(flight));
        }
    }

    /// <summary>Where a hand's cup is: a little out from the hand's ball, along the cup.</summary>
    public static Vector3 CupPoint(SceneObject hand)
    {
        if (hand.Transform.ChildCount == 0) return hand.Transform.Position;
        return hand.Transform.GetChild(0).TransformPoint(new Vector3(0, 0.85f, 0));
    }

    /// <summary>The animator of the cup an object belongs to (the object or one above it), or null for anything that is no cup.</summary>
    public static Animator? CupAnimatorOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var a = t.SceneObject.GetComponent<Animator>();
            if (a is not null && (a.Bools.ContainsKey(HandSpawn.PutPlunger) || a.Bools.ContainsKey(HandSpawn.PullPlunger))) return a;
        }
        return null;
    }

    /// <summary>Whether a cup's animator shows it put on a wall (and not pulled off since).</summary>
    public static bool CupIsOn(Animator cup) => cup.GetBool(HandSpawn.PutPlunger) && !cup.GetBool(HandSpawn.PullPlunger);

    /// <summary>Fever mode is on: the rig may go faster, and glows.</summary>
    public static bool Fever => GameManager.staticFeverModeActive;

    // ---- the level and its screens ----

    /// <summary>The level number being played.</summary>
    public static int LevelNumber => KeepVariables.level;

    /// <summary>The level number that comes after this one.</summary>
    public static int NextLevelNumber => KeepVariables.After(KeepVariables.level);

    /// <summary>A result has come (won or lost) and its screen is on its way.</summary>
    public static bool ResultShowing => SceneManagement.toogleVictoryCanvas || SceneManagement.toogleGameOverCanvas;

    /// <summary>The level is won (and not lost as well).</summary>
    public static bool Won => SceneManagement.toogleVictoryCanvas && !SceneManagement.toogleGameOverCanvas;

    /// <summary>The score the victory card shows, as the level works it out while it is won; null otherwise.</summary>
    public ScoreShown? Score => flow is not null && Won
        ? new ScoreShown(LinkList.linkStaticList1.Count + LinkList2.linkStaticList2.Count, SceneManagement.receivedMultiplier, flow.totalScore)
        : null;

    /// <summary>The swinging guillotines, each with its blade, for the cues of where the blades go.</summary>
    public List<GuillotineSwing> Guillotines { get; } = [];

    /// <summary>The level's title on the play screen ("LEVEL 3").</summary>
    public TextLabel? LevelTitle => flow?.gameLevelText;

    /// <summary>The victory card (a canvas the level lays out), or null in a scene without a level flow.</summary>
    public SceneObject? VictoryCard => flow?.victoryCanvas;

    /// <summary>The card of a lost level.</summary>
    public SceneObject? GameOverCard => flow?.gameOverCanvas;

    /// <summary>The label on the victory card that shows the score.</summary>
    public TextLabel? ScoreLabel => flow?.scoreText;

    /// <summary>
    /// While the level is being played: its play screen is up and no result card has come (the
    /// cards, not the flags: the flag of a level just won is still up in the first frame of the
    /// next, until its start hooks clear it).
    /// </summary>
    public bool Playing
    {
        get
        {
            if (flow is null || flow.turnOffUI) return false;
            if (flow.gameOverCanvas?.ActiveInHierarchy == true || flow.victoryCanvas?.ActiveInHierarchy == true) return false;
            return flow.gameCanvas is null || flow.gameCanvas.ActiveInHierarchy;
        }
    }

    /// <summary>
    /// How far along the level the head is, 0 at the wall hand 1 starts on and 1 at the near edge
    /// of the finish floor, measured along x; 1 once the victory card is up. Null without a rig
    /// or a finish floor. positionOf gives the head's place as it is drawn.
    /// </summary>
    public float? Progress(Func<Transform, Vector3> positionOf)
    {
        var head = rig?.head;
        if (head is null || head.IsDestroyed || StartX is not float start) return null;
        if (flow?.victoryCanvas?.ActiveInHierarchy == true) return 1;
        float best = float.NaN;
        foreach (var t in Tiles)
        {
            float edge = t.Area.Center.X >= start ? t.Area.Min.X : t.Area.Max.X;
            if (float.IsNaN(best) || MathF.Abs(edge - start) < MathF.Abs(best - start)) best = edge;
        }
        if (float.IsNaN(best)) return null;
        if (MathF.Abs(best - start) < 1e-3f) return 1;
        return Math.Clamp((positionOf(head.Transform).X - start) / (best - start), 0, 1);
    }
}
