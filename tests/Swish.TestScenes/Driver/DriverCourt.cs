using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Driver;

/// <summary>
/// A single-player game scene for the driver: the court of the shooting core with its shooter and hoop, the
/// scene driver with a level code, the mode of the tests, and a plain HUD (start panel, pause control and
/// panel, score, combo counter, complete panel).
/// </summary>
public static class DriverCourt
{
    public sealed class Parts
    {
        public required GameController Driver;
        public required TestMode Mode;
        public required Shooter Shooter;
        public required AdaptiveCamera Camera;
        public required SceneObject Ring;
        public required Button StartButton;
        public required Button PauseButton;
        public required Button ResumeButton;
        public required Button EndButton;
        public required Text ScoreText;
        public required PanelComplete Complete;
        public required GoalEffect GoalEffect;
    }

    /// <summary>Where the camera stands until its first framing.</summary>
    public static readonly Vector3 CameraStart = new(3f, 3f, -15f);

    static readonly Color Panel = new(0.08f, 0.11f, 0.2f, 0.88f);
    static readonly Color Orange = Color.FromHex("#F08A24");

    /// <summary>Builds the scene in the active scene; the driver's first frame sends "ShowStartPanel".</summary>
    public static Parts Build(int levelCode = 9901, bool skipHelp = false, int balls = 5, Action<GameController, TestMode>? configure = null)
    {
        ShootingCourt.EnsureKit();
        var cfg = BSKGameConfig.instance!;
        DataDressUse.getInstance().getDressUseItem(DressType.DOT).Set(0, 6);

        var scene = new SceneObject("Scene");
        var envTemplate = cfg.getEnvByName("env_gym")!;
        var env = EngineObject.Instantiate(envTemplate, scene.Transform);
        env.Name = envTemplate.Name;

        var shooter = new SceneObject(Shooter.ObjectName).AddComponent<Shooter>();

        var nonBlock = UIFactory.Canvas("CanvasNonBlock", 1);
        var canvas = UIFactory.Canvas("Canvas", 2);

        var driverObject = new SceneObject("GameController");
        var driver = driverObject.AddComponent<GameController>();
        driver.levelCode = levelCode;
        driver.levelName = "test";
        driver.sceneObj = scene;
        driver.shooter = shooter;
        driver.canvasNonBlock = nonBlock.SceneObject;
        var pole = driver.PlacePole(cfg.getPoleById(1)!, scene.Transform)!;
        pole.Tag = "pole";
        var ring = pole.GetComponent<BasketballPole>()!.getRing()!;
        driver.goalEffect = ScoreScene.MakeGoalEffect(ring);

        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 14f;
        camera.FarClip = 200f;
        camera.BackgroundColor = Color.FromHex("#1A2238");
        camObject.Transform.Position = CameraStart;
        camObject.Transform.LookAt(new Vector3(3f, 2f, 0f));
        var adaptive = camObject.AddComponent<AdaptiveCamera>();

        // In-play controls: the pause button and the score.
        var op = UIFactory.Rect("OpNode", canvas.Transform, Vector2.Zero, new Vector2(1080f, 1920f)).SceneObject;
        var pause = UIFactory.Button("Pause", op.Transform, new Vector2(-420f, 840f), new Vector2(170f, 110f), Orange, "II", 56);
        pause.OnClick.AddListener(driver.togglePause);
        var score = UIFactory.Text("Score", UIFactory.Rect("ScoreBox", op.Transform, new Vector2(0f, 840f), new Vector2(500f, 140f)).Transform,
            "0", 96, Color.White);
        score.SceneObject.AddComponent<ScoreReadout>();
        op.SetActive(false);
        driver.opNode = op;

        // The start panel.
        var start = UIFactory.Image("StartPanel", canvas.Transform, Vector2.Zero, new Vector2(820f, 620f), Panel, UISprites.RoundedRect);
        UIFactory.Text("Title", UIFactory.Rect("TitleBox", start.Transform, new Vector2(0f, 170f), new Vector2(760f, 140f)).Transform,
            "PRACTICE", 84, Color.White);
        var startButton = UIFactory.Button("Start", start.Transform, new Vector2(0f, -120f), new Vector2(420f, 150f), Orange, "START", 64);
        startButton.OnClick.AddListener(driver.StartPlay);
        start.SceneObject.SetActive(false);
        driver.startPanel = start.SceneObject;

        // The pause panel.
        var pausePanel = UIFactory.Image("PausePanel", canvas.Transform, Vector2.Zero, new Vector2(820f, 700f), Panel, UISprites.RoundedRect);
        UIFactory.Text("Title", UIFactory.Rect("TitleBox", pausePanel.Transform, new Vector2(0f, 220f), new Vector2(760f, 140f)).Transform,
            "PAUSED", 84, Color.White);
        var resume = UIFactory.Button("Resume", pausePanel.Transform, new Vector2(0f, 10f), new Vector2(420f, 140f), Orange, "RESUME", 60);
        resume.OnClick.AddListener(driver.togglePause);
        var end = UIFactory.Button("End", pausePanel.Transform, new Vector2(0f, -190f), new Vector2(420f, 140f), Color.FromHex("#3B6FD8"), "END", 60);
        end.OnClick.AddListener(driver.quitEarly);
        driver.pausePanel = pausePanel.SceneObject;

        // The complete panel.
        var done = UIFactory.Image("CompletePanel", canvas.Transform, Vector2.Zero, new Vector2(860f, 900f), Panel, UISprites.RoundedRect);
        UIFactory.Text("Title", UIFactory.Rect("TitleBox", done.Transform, new Vector2(0f, 330f), new Vector2(800f, 140f)).Transform,
            "COMPLETE", 90, Color.White);
        var complete = done.SceneObject.AddComponent<PanelComplete>();
        complete.scoreText = UIFactory.Text("Score", UIFactory.Rect("ScoreBox", done.Transform, new Vector2(0f, 120f), new Vector2(800f, 200f)).Transform,
            "0", 150, Orange);
        complete.expAddText = UIFactory.Text("Exp", UIFactory.Rect("ExpBox", done.Transform, new Vector2(0f, -90f), new Vector2(800f, 110f)).Transform,
            "+0", 64, Color.White);
        complete.coinText = UIFactory.Text("Coin", UIFactory.Rect("CoinBox", done.Transform, new Vector2(0f, -220f), new Vector2(800f, 100f)).Transform,
            "0", 54, new Color(1f, 0.85f, 0.3f, 1f));
        driver.completePanel = done.SceneObject;

        var mode = driverObject.AddComponent<TestMode>();
        mode.skipHelp = skipHelp;
        mode.balls = balls;
        configure?.Invoke(driver, mode);
        return new Parts
        {
            Driver = driver,
            Mode = mode,
            Shooter = shooter,
            Camera = adaptive,
            Ring = ring,
            StartButton = startButton,
            PauseButton = pause,
            ResumeButton = resume,
            EndButton = end,
            ScoreText = score,
            Complete = complete,
            GoalEffect = driver.goalEffect,
        };
    }
}

/// <summary>Shows the driver's running score.</summary>
public sealed class ScoreReadout : Component
{
    protected override void Update()
    {
        if (GameController.instance is { } gc && GetComponent<Text>() is { } t)
            t.Value = gc.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
