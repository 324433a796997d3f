using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// The rig: a head hanging from two arms, each a chain of ball parts ending in a plunger cup.
/// It builds both arms, sticks and frees the hands by re-jointing the rig, keeps it swinging
/// while a hand holds, grows and cuts the arms on request and lets the rig go when the level
/// ends. The work is split by concern over the HandSpawn.*.cs files; this one holds the
/// configuration, the working state and the start hook.
/// </summary>
[RunOrder(RunOrders.Rig)]
[RequireComponent(typeof(AudioSource))]
public sealed partial class HandSpawn : Behaviour
{
    /// <summary>Request to stick the next hand, left by swing control on a press in flight.</summary>
    public static bool spawnPlungerOnce;

    /// <summary>Where a pickup or hazard last touched arm 1 (1 at the head end).</summary>
    public static int receivedPartNumber1;

    /// <summary>Where a pickup or hazard last touched arm 2.</summary>
    public static int receivedPartNumber2;

    /// <summary>Colour of the part grown for the pickup that last touched arm 1.</summary>
    public static Color4 colorFromCollectible1;

    /// <summary>The same for arm 2.</summary>
    public static Color4 colorFromCollectible2;

    /// <summary>The level is lost: the rig stops and falls apart.</summary>
    public static bool turnOffTrigger;

    /// <summary>The level is won: input stops and the rig goes limp.</summary>
    public static bool turnOffTriggerWin;

    /// <summary>Left attachment point on the head, for part 0 of arm 1 when arm 1 hangs free.</summary>
    public SceneObject kiriKepala = null!;

    /// <summary>Right attachment point on the head, for part 0 of arm 2 when arm 2 hangs free.</summary>
    public SceneObject kananKepala = null!;

    [Requires(typeof(RigidBody), typeof(SphereCollider), typeof(CharacterJoint), typeof(Link))]
    public SceneObject handPrefab = null!;

    [Requires(typeof(RigidBody), typeof(SphereCollider), typeof(CharacterJoint), typeof(Link))]
    public SceneObject partPrefab = null!;

    public SceneObject hand1Hook = null!;
    public SceneObject hand2Hook = null!;

    /// <summary>Elements built per arm, the hand included; at least 2.</summary>
    [ValueRange(2, 200)]
    public int ballsInEachHand = 1;

    /// <summary>While set, every frame destroys the parts listed in both arms.</summary>
    public bool reset;

    /// <summary>When set, the next frame builds the rig and clears it.</summary>
    public bool spawn;

    /// <summary>Degrees per second by which the holding hook turns.</summary>
    [ValueRange(-3600, 3600)]
    public int rotationSpeed = 1;

    /// <summary>Mass every part is given while a hand holds.</summary>
    [ValueRange(0.001, 1000, ZeroAllowed = false)]
    public float setBallMass = 1f;

    [Requires(typeof(RigidBody), typeof(SphereCollider), typeof(FixedJoint))]
    public SceneObject head = null!;

    /// <summary>The hook of the hand that stuck last; grown parts are created under it.</summary>
    public SceneObject currentActiveParent = null!;

    /// <summary>Running height while arm 1 is built (placed at its negative, lowered by 1 per part).</summary>
    [ValueRange(-10_000, 10_000)]
    public float spaceBetween1;

    /// <summary>Running height while arm 2 is built (placed at it, lowered by 1 per part).</summary>
    [ValueRange(-10_000, 10_000)]
    public float spaceBetween2;

    /// <summary>Request to give part 0 of the holding arm a character joint, served by the held-hand update.</summary>
    public bool changeToCharacterJoint;

    public Animator hand1Animator = null!;
    public Animator hand2Animator = null!;

    /// <summary>The rubber of hand 2's cup, so the two cups can be told apart.</summary>
    public Material rubberL = null!;

    /// <summary>Slow motion: every physics step sets the time scale to 0.5.</summary>
    public bool slowOnGameRun;

    /// <summary>Speed limit of the head; rewritten every frame from fever mode.</summary>
    [ValueRange(0, 10_000)]
    public float limitVelocityKepala;

    /// <summary>Speed limit of the arm parts; rewritten every frame from fever mode.</summary>
    [ValueRange(0, 10_000)]
    public float limitVelocityBola;

    /// <summary>The rig's sounds: 1 stick, 2 pull, 3 growth, 4 cut.</summary>
    [Required]
    [MinItems(5)]
    public AudioClip[] audioClips = [];

    public AudioSource audioSource = null!;

    /// <summary>Volume scale of every one-shot the rig plays, 0 to 1.</summary>
    [ValueRange(0, 1)]
    public float audioClipsVolume;

    /// <summary>Lets the pull sound play once per flight.</summary>
    public bool audioPlay;

    /// <summary>Kept by the hold timer; nothing depends on it.</summary>
    public bool audioPlayOnceAtStart;

    /// <summary>Request to regrow the free hand's cup after a cut shrank it.</summary>
    public bool increaseHandScale;

    public static void ResetStatics()
    {
        spawnPlungerOnce = false;
        receivedPartNumber1 = receivedPartNumber2 = 0;
        colorFromCollectible1 = colorFromCollectible2 = default;
        turnOffTrigger = turnOffTriggerWin = false;
    }

    protected override void OnStart()
    {
        // A level may follow one that ended in slow motion.
        Time.TimeScale = 1f;
        audioPlay = true;
        audioPlayOnceAtStart = true;
        audioSource = SceneObject.GetComponent<AudioSource>()!;
        turnOffTrigger = false;
        turnOffTriggerWin = false;
        changeToCharacterJoint = false;
        spawnPlungerOnce = false;
        currentActiveParent = hand1Hook;

        // A rig placed ready-built in the scene holds on with hand 1 where that hand is.
        var arm1 = LinkList.linkStaticList1;
        if (arm1.Count > 0) hand1Hook.Transform.Position = arm1[^1].Transform.Position;
    }

    private void PlaySound(int index) => audioSource.PlayOneShot(audioClips[index], audioClipsVolume);
}
