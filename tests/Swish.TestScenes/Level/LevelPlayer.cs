using Swish.Engine;
using Swish.Game;
using Swish.TestScenes.Score;

namespace Swish.TestScenes.Level;

/// <summary>
/// A scripted player of a level: it starts from the start panel without boosters and, with the shooter,
/// throws the solver's flight for every ball as soon as it rests: through the first collectable still to
/// take by the pass-point form, else straight in, aimed ahead at where a moving hoop will be and timed to the
/// swing. On a level without targets it lets the balls go short once the level is passed, so the balls run
/// out. Reverse and dunk levels get the reverse and dunk players of the score courts, which never stop scoring.
/// </summary>
public sealed class LevelPlayer : Component
{
    /// <summary>The hoop's cycle in game seconds while it moves (the animation's cycle at the level's speed), and its blend in.</summary>
    public static float HoopPeriod => CourtKit.MoveCycle / 0.3f;
    public const float HoopSettle = 1.2f;

    public int throws;
    public int misses;
    public bool started;

    [NonSerialized] SceneObject? thrown;
    [NonSerialized] readonly List<(float t, Vector3 p)> track = new();
    [NonSerialized] int trackedIdx = int.MinValue;
    [NonSerialized] float trackedSince;

    /// <summary>Adds the player the level's throw input needs.</summary>
    public static LevelPlayer Join(GameController driver)
    {
        var player = driver.SceneObject.AddComponent<LevelPlayer>();
        if (driver.reverseShooter != null)
            driver.SceneObject.AddComponent<ReversePlayer>().Also(p => { p.shooter = driver.reverseShooter; p.goals = int.MaxValue; });
        return player;
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        var lc = LevelController.instance;
        if (gc == null || lc == null || gc.gameState == GameController.State.Complete)
            return;
        if (!started)
        {
            if (lc._levelState == LevelController.LevelState.INIT && lc.startPanel is { ActiveSelf: true })
            {
                started = true;
                gc.StartPlay();
            }
            return;
        }
        if (lc.dunker != null)
        {
            Dunk(gc, lc.dunker);
            return;
        }
        var shooter = lc.shooter;
        if (!gc.isPlaying || shooter?.ring == null || shooter.currentBall is not { ActiveSelf: true } ball || ball == thrown)
            return;
        if (ball.GetComponent<Ball>() is not { thrown: false })
            return;
        var ring = shooter.ring.Transform.Position;
        if (lc.isMobile() && !Predict(lc, ball.Transform.Position, ref ring))
            return;
        if (shooter.isSwing && shooter.swingIndicator is { } swing && MathF.Abs(1.2f * swing.Transform.Position.Z - ring.Z) > 0.08f)
            return;
        bool letGo = lc._levelCfg!.targets.Count == 0 && lc.isPass();
        var start = ball.Transform.Position;
        var v = lc.isMobile() ? ShootHint.hintForce(start, ring, -1f) : lc.HintForce(start, ring);
        if (letGo)
        {
            v *= 0.5f;
            misses++;
        }
        float mass = ball.GetComponent<Rigidbody>()?.Mass ?? 1f;
        shooter.ThrowForce = v * mass;
        shooter.throwBall();
        thrown = ball;
        throws++;
    }

    // ---- the dunk ----

    [NonSerialized] SceneObject? dunked;
    [NonSerialized] int dunkFrame = -1;
    [NonSerialized] bool overRing;

    static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    // Catch the tossed ball near the top of its rise, carry it over the ring, then push it down through it.
    void Dunk(GameController gc, Dunker dunker)
    {
        if (!gc.isPlaying || dunker.ring == null || dunker.currentBall is not { } ball)
            return;
        var ring = dunker.ring.Transform.Position;
        var pos = ball.Transform.Position;
        if (dunkFrame < 0)
        {
            if (ball == dunked || !dunker.isBallThrown || dunker._dunkState != Dunker.DunkState.INIT
                || ball.GetComponent<Rigidbody>() is not { } body || body.Velocity.Y > 3f)
                return;
            dunked = ball;
            dunkFrame = 0;
            overRing = false;
            throws++;
            Input.Inject(InputEvent.Press(ScreenOf(pos)));
            return;
        }
        dunkFrame++;
        var over = ring + new Vector3(0f, 1.6f, 0f);
        var under = ring - new Vector3(0f, 3f, 0f);
        overRing |= new Vector2(pos.X - over.X, pos.Y - over.Y).Length() < 0.6f;
        bool done = dunker._dunkState == Dunker.DunkState.FINISH || dunkFrame > 40 || pos.Y < ring.Y - 1f;
        if (done)
        {
            Input.Inject(InputEvent.Release(ScreenOf(under)));
            dunkFrame = -1;
            return;
        }
        Input.Inject(InputEvent.Move(ScreenOf(overRing ? under : over)));
    }

    // A moving hoop repeats itself every period: watch it for one period, then aim where it will be when the
    // ball arrives, which is where it stood one period before that moment.
    bool Predict(LevelController lc, Vector3 start, ref Vector3 ring)
    {
        float now = Time.GameTime;
        // Every layout ball starts its movement afresh (the same one again on an up-and-down level).
        int idx = lc._nextBallIdx;
        if (idx != trackedIdx)
        {
            trackedIdx = idx;
            trackedSince = now;
            track.Clear();
        }
        track.Add((now, ring));
        if (now - trackedSince < HoopSettle + HoopPeriod)
            return false;
        var target = ArcadePlayer.AimAhead(track, start, ring, now + Time.DeltaTime, HoopPeriod);
        // The throw heads for the ring where it stands now: wait for a moment when it stands in line with where it will be.
        if (MathF.Abs(target.Z - ring.Z) > 0.1f)
            return false;
        ring = target;
        return true;
    }
}

static class ComponentSetUp
{
    public static T Also<T>(this T c, Action<T> set)
    {
        set(c);
        return c;
    }
}
