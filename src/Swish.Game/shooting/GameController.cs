using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The single-player scene driver, in the form the shooting core reads today: the scene's instance, its
/// state and play flag, the thrower, the hoop and the shot counters. Set-up, dressing and completion come later.
/// </summary>
public sealed class GameController : Component
{
    public delegate void PoleReplaceAction();

    public enum State { InGame = 0, Paused = 1, Store = 2, Over = 3, Complete = 4, StartUp = 5 }

    public static GameController? instance;

    public int score;
    public Camera? camera;
    public Shooter? shooter;

    /// <summary>The dunk input, when the scene has one (its own component comes later).</summary>
    public Component? dunker;

    /// <summary>The reverse shooter, when the scene has one (its own component comes later).</summary>
    public Component? reverseShooter;

    public bool isPlaying;
    public State gameState = State.StartUp;
    public SceneObject? pole;
    public Vector3 originRingPos;
    public int comboGoals;
    public int maxCombo;
    public int numShoot;
    public int numGoal;

    public event PoleReplaceAction? OnPoleReplace;

    static GameController() => Host.OnReset(() => instance = null);

    public int Score { get => score; set => score = value; }
    public Shooter? Shooter => shooter;
    public SceneObject? Pole => pole;

    protected override void Awake()
    {
        instance = this;
        gameState = State.StartUp;
        Time.TimeScale = BSKGameConfig.gameTimeScale;
        shooter = SceneObject.Find(Shooter.ObjectName)?.GetComponent<Shooter>();
        score = comboGoals = maxCombo = numShoot = numGoal = 0;
    }

    protected override void OnEnable()
    {
        if (shooter != null)
        {
            shooter._OnAddBall += OnBallAdd;
            shooter._OnThrowBall += OnThrowBall;
        }
    }

    protected override void OnDisable()
    {
        if (shooter != null)
        {
            shooter._OnAddBall -= OnBallAdd;
            shooter._OnThrowBall -= OnThrowBall;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Play runs: the throwers take input.</summary>
    public void StartPlay()
    {
        gameState = State.InGame;
        isPlaying = true;
        AdaptiveCamera.extraMode = false;
        SceneObject.BroadcastMessage("ChooseStart");
    }

    public void Pause(bool pause)
    {
        gameState = pause ? State.Paused : State.InGame;
        isPlaying = !pause;
        Time.TimeScale = pause ? 0f : BSKGameConfig.gameTimeScale;
    }

    void OnBallAdd(long uid, SceneObject ball)
    {
        var b = ball.GetComponent<Ball>();
        if (b == null)
            return;
        b._OnGoal += OnGoal;
        b._OnFail += OnFail;
    }

    void OnThrowBall(long uid) => numShoot++;

    void OnGoal(BallResultData rData)
    {
        numGoal++;
        comboGoals++;
        maxCombo = Math.Max(maxCombo, comboGoals);
    }

    void OnFail(BallResultData rData)
    {
        if (rData.ring == null || Ball.onlyOneBasket())
            comboGoals = 0;
    }

    /// <summary>Puts a hoop in the scene under <paramref name="parent"/> and wires the shooter to its ring and net.</summary>
    public SceneObject? PlacePole(SceneObject template, Transform? parent)
    {
        if (pole != null)
            EngineObject.Destroy(pole);
        pole = EngineObject.Instantiate(template, parent);
        pole.Name = template.Name;
        var bp = pole.GetComponent<BasketballPole>();
        var ringObj = bp?.getRing();
        if (shooter != null && ringObj != null)
        {
            shooter.ring = ringObj;
            var netCloth = CommonUtil.getChildByName(ringObj, "net", true)?.GetComponent<Cloth>();
            if (netCloth != null)
                shooter.SetNet(netCloth);
        }
        OnPoleReplace?.Invoke();
        if (getRing() is { } r)
            originRingPos = r.Transform.Position;
        return pole;
    }

    public SceneObject? getRing() => shooter?.ring;

    public SceneObject? getCurrentBall() => shooter?.currentBall;
}
