using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Score;

/// <summary>
/// The arcade family's game scenes played by a scripted player: the start panel, three throws aimed in with
/// the solver's flight, then short throws until the balls run out, a give-up on the revive panel and the
/// complete panel. The window game is the arcade with three balls: it aims until its first goal, then falls
/// short, and takes pictures of the start panel, the goal and the complete panel.
/// </summary>
public static class ArcadeTestScenes
{
    public const string StartShot = "score-arcade-start";
    public const string GoalShot = "score-arcade-goal";
    public const string ReviveShot = "score-arcade-revive";
    public const string EndShot = "score-arcade-end";

    /// <summary>Throws aimed into the ring before the player starts falling short.</summary>
    public const int AimedThrows = 3;

    public const string WindowGame = "score-arcade-window";

    /// <summary>Balls of the window game, so that it ends in a short run.</summary>
    public const int WindowBalls = 3;

    public static string GameName(int levelCode) => "score-" + ControllerArcade.ModeName(levelCode) + "-game";

    static ArcadePlayer? player;

    public static ArcadePlayer Player => player ?? throw new InvalidOperationException("the game scene is not built");

    static (ScoreScene.Parts Parts, ControllerArcade Mode) Built =>
        ArcadeScenes.Last ?? throw new InvalidOperationException("the game scene is not built");

    /// <summary>The level-try row of the game: (level, pass, score, shoot, upload), or null.</summary>
    public static (long level, long pass, long score, long shoot, long upload)? TryRow()
    {
        var db = DBController.instance;
        if (db == null)
            return null;
        using var r = db.Query("SELECT level, pass, score, shoot, upload FROM t_level_try WHERE id = ?", Built.Parts.Driver._tryId);
        if (!r.Read())
            return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4));
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        foreach (var code in new[] { (int)SingleMode.ARCADE, (int)SingleMode.FREE, (int)FunkyMode.MOBILE })
            yield return Game(GameName(code), code, pictures: false);
        yield return Game(WindowGame, (int)SingleMode.ARCADE, pictures: true);
    }

    static TestScene Game(string name, int code, bool pictures)
    {
        var steps = new List<Step>
        {
            Steps.WaitUntil("the start panel shows", () => Built.Mode.startPanel!.ActiveSelf),
            Steps.WaitUntil("the camera has framed the court", () => !Built.Parts.Camera.needResize),
            Steps.WaitFrames(3),
        };
        if (pictures)
            steps.Add(Steps.Screenshot(StartShot));
        steps.Add(Steps.Do("press START", () => Tap(Built.Parts.StartButton)));
        steps.Add(Steps.WaitFrames(2));
        steps.Add(Steps.WaitUntil("play runs", () => Built.Parts.Driver.isPlaying));
        if (pictures)
        {
            steps.Add(Steps.WaitUntil("the first goal", () => Built.Parts.Driver.numGoal >= 1, 30f));
            steps.Add(Steps.WaitFrames(12));
            steps.Add(Steps.Assert("the goal scored", () => Built.Mode.score > 0 && Built.Mode.plusScoreTxt!.SceneObject.ActiveSelf));
            steps.Add(Steps.Assert("the hoop calls the goal with its effect", GoalCalled));
            steps.Add(Steps.Screenshot(GoalShot));
        }
        steps.Add(Steps.WaitUntil("the revive panel shows", () => Built.Mode.revivePanel!.ActiveSelf, 300f));
        if (pictures)
        {
            steps.Add(Steps.WaitFrames(3));
            steps.Add(Steps.Screenshot(ReviveShot));
        }
        steps.Add(Steps.WaitUntil("the complete panel shows", () => Built.Parts.Driver.completePanel!.ActiveSelf, 10f));
        steps.Add(Steps.WaitFrames(20));
        if (pictures)
            steps.Add(Steps.Screenshot(EndShot));
        steps.Add(Steps.Assert("the player gave up once", () => Player.giveUps == 1));
        steps.Add(Steps.Assert("the best score is stored", () => DataBestScore.getInstance().getBestScore(code) == Built.Mode.score));
        steps.Add(Steps.Assert("the try's row is closed", () => TryRow() is { upload: 1 } row && row.level == code && row.score == Built.Mode.score
            && row.shoot == Built.Parts.Driver.numShoot));
        return new TestScene
        {
            Name = name,
            Description = pictures
                ? "the arcade game with three balls: the start panel, a goal, short throws to the revive panel, a give-up and the complete panel"
                : "the " + ControllerArcade.ModeName(code) + " game from its start panel to its complete panel, played by a script",
            Build = () => Build(code, pictures),
            Steps = steps,
            MaxFrames = 60 * 420,
        };
    }

    /// <summary>The goal word is up and the clean-goal sparkle (or, off the rim, the combo flames) plays.</summary>
    static bool GoalCalled()
    {
        var d = Built.Parts.Driver;
        var word = d.goalEffect?.spGoal?.GetComponent<SpriteRenderer>();
        return word is { Sprite: not null } && word.Color.A > 0.5f && (d.clearEffect is { ActiveSelf: true } || d.comboEffect is { ActiveSelf: true });
    }

    static void Build(int code, bool shortGame)
    {
        GameScenes.WithArt(() => { })();
        var mode = ArcadeScenes.Build(code);
        var parts = ArcadeScenes.Last!.Value.Parts;
        player = AddPlayer(parts, mode);
        if (mode.isMobile)
            player.hoopPeriod = CourtKit.MoveCycle / ControllerArcade.HoopMoveSpeed;
        if (shortGame)
        {
            mode.startBallsCount = WindowBalls;
            player.FactorFor = _ => parts.Driver.numGoal == 0 ? 1f : 0.6f;
        }
        else
            player.FactorFor = n => n < AimedThrows ? 1f : 0.6f;
    }

    /// <summary>The scripted player of an arcade scene, wired to its shooter, camera and revive panel.</summary>
    public static ArcadePlayer AddPlayer(ScoreScene.Parts parts, ControllerArcade mode)
    {
        var p = new SceneObject("ScriptedPlayer").AddComponent<ArcadePlayer>();
        p.shooter = parts.Shooter;
        p.camera = parts.Camera;
        p.revivePanel = mode.revivePanel;
        p.giveUpButton = parts.GiveUpButton;
        p.gemButton = parts.ReviveGemButton;
        return p;
    }

    static void Tap(Component control)
    {
        var at = ArcadePlayer.CentreOf(control);
        Input.Inject(InputEvent.Press(at));
        player?.StartRoutine(Release(at));
    }

    static System.Collections.IEnumerator Release(Vector2 at)
    {
        yield return null;
        Input.Inject(InputEvent.Release(at));
    }
}
