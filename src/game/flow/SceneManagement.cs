using System.Collections;
using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Runs one level from its start to its result: the level label and the first level's tutorial
/// prompts, the ground zone (a trigger on this object that loses the level when the head falls
/// into it), the victory and game-over screens, the score, the result sounds and cameras, the
/// saved progress, the two analytics reports, and the retry and next-level buttons.
/// </summary>
[RequireComponent(typeof(AudioSource))]
public sealed class SceneManagement : Behaviour
{
    /// <summary>The tag of the head; it alone loses the level in the ground zone.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Game seconds between the game-over sound and the game-over screen.</summary>
    public const float GameOverScreenDelay = 0.3f;

    public static bool toogleGameOverCanvas;
    public static bool toogleVictoryCanvas;
    public static bool toogleUITutorial1;
    public static bool toogleUITutorial2;
    public static int receivedMultiplier;

    [Required]
    public SceneObject gameCanvas = null!;
    [Required]
    public SceneObject gameOverCanvas = null!;
    [Required]
    public SceneObject victoryCanvas = null!;
    [Required]
    public TextLabel completeText = null!;
    [Required]
    public SceneObject confettiVFX = null!;
    [Required]
    public VirtualCamera vcam1 = null!;
    [Required]
    public VirtualCamera vcam2 = null!;
    public SceneObject? tutorialText1;
    public SceneObject? tutorialText2;

    /// <summary>Retry Button Reference (for the scene's layout; no behaviour reads it).</summary>
    public SceneObject? retryButton;

    /// <summary>Next Level Button Reference (for the scene's layout; no behaviour reads it).</summary>
    public SceneObject? nextLevelButton;

    [Required]
    public TextLabel scoreText = null!;
    [Required]
    public TextLabel gameLevelText = null!;
    [Required]
    public SceneObject feverBar = null!;
    public bool turnOffUI;

    /// <summary>[0] victory, [1] game over, [2] the game-over screen appearing.</summary>
    [Required]
    [MinItems(3)]
    public AudioClip[] audioClips = [];

    [ValueRange(0, 1)]
    public float audioClipsVolume;
    public AudioSource audioSource = null!;
    public bool audioPlay;
    public bool isUserCompleteLevel;
    public int totalScore;
    public int currentSceneIndex;
    public bool cekOnce = true;

    /// <summary>The finish tile that set the multiplier last, for the win to name.</summary>
    public FinishFloor? landedTile;

    /// <summary>The head as it came into the ground zone, for the loss to say where.</summary>
    private SceneObject? fallenHead;

    public static void ResetStatics()
    {
        toogleGameOverCanvas = toogleVictoryCanvas = false;
        toogleUITutorial1 = toogleUITutorial2 = false;
        receivedMultiplier = 0;
    }

    private static string LevelText => KeepVariables.level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays the running level again from its start (bound to the retry button).</summary>
    public void Retry() => Game.LoadScene(currentSceneIndex);

    /// <summary>Moves on to the next level number and opens its scene (bound to the next-level button).</summary>
    public void NextLevel()
    {
        KeepVariables.level = KeepVariables.After(KeepVariables.level);
        Game.LoadScene(KeepVariables.SceneNameFor(KeepVariables.level));
    }

    protected override void OnLoad() => isUserCompleteLevel = false;

    protected override void OnStart()
    {
        toogleUITutorial1 = true;
        toogleUITutorial2 = false;
        audioSource = SceneObject.GetComponent<AudioSource>()!;
        confettiVFX.SetActive(false);
        vcam1.Priority = 10;
        vcam2.Priority = 1;
        currentSceneIndex = Game.ActiveSceneIndex;
        if (turnOffUI)
        {
            gameCanvas.SetActive(false);
            victoryCanvas.SetActive(false);
            gameOverCanvas.SetActive(false);
        }
        else
        {
            gameLevelText.SceneObject.SetActive(true);
            gameLevelText.Text = "LEVEL " + LevelText;
            toogleVictoryCanvas = false;
            toogleGameOverCanvas = false;
        }
        audioPlay = true;
        Log("Start Level Log " + LevelText);
        Game.Analytics.GameStarted(LevelText);
        Game.Events.Raise(new LevelStarted(KeepVariables.level));
    }

    protected override void OnPhysicsTick()
    {
        ShowTutorialPrompts();

        if (toogleVictoryCanvas && !toogleGameOverCanvas) ShowVictory();
        else victoryCanvas.SetActive(false);

        if (toogleGameOverCanvas && !toogleVictoryCanvas) ShowGameOver();
        else gameOverCanvas.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != PlayerTag) return;
        fallenHead = other.SceneObject;
        toogleGameOverCanvas = true;
        HandSpawn.turnOffTrigger = true;
    }

    /// <summary>Logs the result, saves the progress and sends the game-finished report.</summary>
    public void sendFinishLog()
    {
        Log("log finish " + (isUserCompleteLevel ? "True" : "False"));
        // A level opened on its own (without the start-up scene) has no keeper; its progress
        // is stored all the same, so the report is not retried at every tick.
        if (KeepVariables.instance is not null) KeepVariables.instance.Save();
        else Game.Prefs.SetInt(KeepVariables.LevelKey, KeepVariables.After(KeepVariables.level));
        Game.Analytics.GameFinished(isUserCompleteLevel, totalScore, LevelText, null);
    }

    // The prompts teach the one-button control on the very first level of a session only.
    private void ShowTutorialPrompts()
    {
        bool firstLevel = KeepVariables.justOnce && KeepVariables.level == 1;
        tutorialText1?.SetActive(firstLevel && toogleUITutorial1);
        tutorialText2?.SetActive(firstLevel && toogleUITutorial2);
    }

    // Repeated every tick while won, so the score follows any late change of arms or tile;
    // the sound and the report go out once.
    private void ShowVictory()
    {
        completeText.Text = "LEVEL " + LevelText + "\nCOMPLETED";
        isUserCompleteLevel = true;
        if (audioPlay)
        {
            audioSource.PlayOneShot(audioClips[0], audioClipsVolume);
            audioPlay = false;
        }
        confettiVFX.SetActive(true);
        feverBar.SetActive(false);
        gameLevelText.SceneObject.SetActive(false);
        totalScore = ArmParts() * receivedMultiplier;
        scoreText.Text = totalScore.ToString(CultureInfo.InvariantCulture);
        if (!turnOffUI) victoryCanvas.SetActive(true);
        vcam2.Priority = 11;
        vcam1.Priority = 1;
        KeepVariables.justOnce = false;
        if (SendFinishLogOnce())
        {
            Game.Events.Raise(new LevelWon(KeepVariables.level, landedTile?.SceneObject, landedTile?.numberText?.SceneObject, receivedMultiplier, ArmParts(), totalScore));
        }
    }

    private void ShowGameOver()
    {
        totalScore = ArmParts();
        if (audioPlay)
        {
            audioSource.PlayOneShot(audioClips[1], audioClipsVolume);
            StartRoutine(DelayGameOverCanvas());
            audioPlay = false;
        }
        feverBar.SetActive(false);
        gameLevelText.SceneObject.SetActive(false);
        KeepVariables.justOnce = false;
        if (SendFinishLogOnce())
        {
            var at = fallenHead is { IsDestroyed: false } head ? head.Transform.Position : Transform.Position;
            Game.Events.Raise(new LevelLost(KeepVariables.level, LossCauseNow(), totalScore, at));
        }
    }

    /// <summary>
    /// A rig cut apart fell because of its cut, and so did one whose arm a blade cut after its last
    /// stick; a whole rig fell because no wall took the flight.
    /// </summary>
    private static LossCause LossCauseNow() => (HandSwingChange.instance?.cameApartBy ?? HandSwingChange.instance?.cutSinceStick) switch
    {
        CutCause.SawBlade => LossCause.SawBlade,
        CutCause.Guillotine => LossCause.Guillotine,
        _ => LossCause.Ground,
    };

    /// <summary>Sends the finish report the first time only; true when it went out now.</summary>
    private bool SendFinishLogOnce()
    {
        if (!cekOnce) return false;
        sendFinishLog();
        cekOnce = false;
        return true;
    }

    private IEnumerator DelayGameOverCanvas()
    {
        yield return Wait.Seconds(GameOverScreenDelay);
        audioSource.PlayOneShot(audioClips[2], audioClipsVolume);
        if (!turnOffUI) gameOverCanvas.SetActive(true);
    }

    private static int ArmParts() => LinkList.linkStaticList1.Count + LinkList2.linkStaticList2.Count;
}
