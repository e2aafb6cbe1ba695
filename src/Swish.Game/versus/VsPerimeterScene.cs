using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The versus perimeter scene "gameVsPerimeter": the court with every player's hoop at the centre (only the
/// shooter's shows), the local shooter, the versus driver with the perimeter rules on its object, the opponent
/// template (shooter, player, simulated behaviour), the HUD with the perimeter boxes, the turn banner and the
/// panels. Everything is made in code.
/// </summary>
public static class VsPerimeterScene
{
    public const string Name = Const.SCENE_GAME_VS_PERIMETER;
    public const string LevelName = "VS PERIMETER";
    public const int ShowAdDelayMs = 1000;
    public const int StartBalls = 100;
    public const int MaxRound = 36;
    public const float RoundTimeLimit = 8f;

    public static readonly int[] VsItemIds = [Const.ITEM_ID_VS_BOARD_MOVE, Const.ITEM_ID_VS_POLE_HIDE, Const.ITEM_ID_VS_OBSTACLE];

    public const string TickSound = "vs/tick";

    static readonly Color PanelColor = new(0.08f, 0.11f, 0.2f, 0.92f);
    static readonly Color Gold = new(1f, 0.85f, 0.3f, 1f);
    static readonly Color Sky = Color.FromHex("#7FD6FF");

    public sealed class Parts
    {
        public required GameVsController Driver;
        public required ControllerVsPerimeter Rules;
        public required ControllerVsPerimeterPlayer Me;
        public required Shooter Shooter;
        public required NextPlayerHint Banner;
        public required SceneObject CompletePanel;
        public required Button Claim;
        public required Text Hint;
    }

    /// <summary>The last scene built, with its parts.</summary>
    public static Parts? Last { get; private set; }

    public static void Register(Scenes scenes) => scenes.Register(Name, ScoreScenes.Playable(GameScenes.WithArt(() => Build())));

    public static Parts Build()
    {
        if (!ScoreScene.EnsureServices())
            throw new InvalidOperationException("a game needs the configuration: " + BSKGameConfig.instance?.LoadError);
        var cfg = BSKGameConfig.instance!;

        var scene = new SceneObject("Scene");
        var env = EngineObject.Instantiate(cfg.getEnvByName("env_gym")!, scene.Transform);
        env.Name = "env_gym";
        env.Tag = "env";

        var shooter = new SceneObject(Shooter.ObjectName).AddComponent<Shooter>();
        var nonBlock = UIFactory.Canvas("CanvasNonBlock", 1);
        var canvas = UIFactory.Canvas("Canvas", 2);

        var driverObject = new SceneObject("GameVsController");
        var driver = driverObject.AddComponent<GameVsController>();
        driver.levelCode = (int)VsMode.PERIMETER;
        driver.levelName = LevelName;
        driver.showAdDelayMs = ShowAdDelayMs;
        driver.sceneObj = scene;
        driver.shooter = shooter;
        driver.canvasNoBlock = nonBlock.SceneObject;
        driver.AddShooter(0, shooter);
        var tick = driverObject.AddComponent<AudioSource>();
        tick.Clip = Resources.Load<AudioClip>("Sounds/" + TickSound);

        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.FieldOfView = 50f;
        camera.FarClip = 1500f;
        camera.BackgroundColor = Color.FromHex("#1A2238");
        camObject.Transform.Position = ScoreScene.CameraStart;
        camObject.Transform.LookAt(new Vector3(15f, 6f, 0f));
        var adaptive = camObject.AddComponent<AdaptiveCamera>();
        adaptive.InitCameraY = ScoreScene.OrthographicCameraY;
        adaptive.orthographicStandBack = ScoreScene.OrthographicStandBack;

        // The versus HUD and panels; the perimeter's own boxes take the arcade box's place, and the round
        // read-out, the countdown, the status line, the turn tips and the banner are the mode's own.
        var view = VsHudView.Build(canvas.Transform);
        var hud = view.ScoresPk.SceneObject.Transform.Parent!.SceneObject;
        view.InfoMe.SceneObject.SetActive(false);
        view.ItemsNode.SceneObject.SetActive(false);
        view.ScoresPk.SceneObject.SetActive(false);
        var infoMe = VsPlayerInfoPerimeter.Create(hud.Transform, VsHudView.InfoMeAt);
        driver.opNode = hud;
        driver.otherPlayersInfo = view.OtherPlayersInfo;
        driver.emojiDialog = view.EmojiNode;
        driver.completePanel = view.Complete.SceneObject;
        driver.pausePanel = view.Pause.SceneObject;
        driver.connPanel = view.ConnErr.SceneObject;
        var round = Label("Round", hud.Transform, new Vector2(-35f, 880f), new Vector2(120f, 80f), "0", 60, Color.White);
        var maxRound = Label("MaxRound", hud.Transform, new Vector2(55f, 875f), new Vector2(120f, 80f), "/0", 44, new Color(1f, 1f, 1f, 0.75f));
        var cd = UIFactory.Image("Countdown", hud.Transform, new Vector2(440f, 450f), new Vector2(100f, 100f), Gold, Resources.Load<Sprite>("Sprites/ui/star"));
        cd.Type = Image.ImageType.Filled;
        cd.FillAmount = 1f;
        var hint = Label("Hint", hud.Transform, new Vector2(0f, -300f), new Vector2(1000f, 100f), "", 48, Gold);
        var matchPoint = Label("MatchPoint", hud.Transform, new Vector2(0f, 300f), new Vector2(900f, 100f), "MATCH POINT", 64, Gold).SceneObject;
        var tipMe = Label("TipMyTurn", hud.Transform, new Vector2(0f, -640f), new Vector2(900f, 80f), "YOUR TURN", 44, Sky).SceneObject;
        var tipOp = Label("TipOpTurn", hud.Transform, new Vector2(0f, -640f), new Vector2(900f, 80f), "", 44, Color.White).SceneObject;
        // Over the floor, clear of the hoop and of every spot's ball.
        var banner = NextPlayerHint.Create(hud.Transform, new Vector2(0f, -160f));
        var quitTip = Label("TipQuitedGame", hud.Transform, new Vector2(0f, -200f), new Vector2(900f, 100f), "", 48, Color.White);
        quitTip.SceneObject.SetActive(false);
        driver.tipQuitedGame = quitTip;

        var start = UIFactory.Image("StartPanel", canvas.Transform, Vector2.Zero, new Vector2(700f, 300f), PanelColor, Resources.Load<Sprite>("Sprites/ui/panel_dark"));
        Label("Title", start.Transform, Vector2.Zero, new Vector2(680f, 200f), "VS", 140, Gold);
        view.Complete.Transform.SetAsLastSibling();
        view.Pause.Transform.SetAsLastSibling();
        view.ConnErr.Transform.SetAsLastSibling();

        var rules = driverObject.AddComponent<ControllerVsPerimeter>();
        rules.startBallsCount = StartBalls;
        rules.maxRound = MaxRound;
        rules.roundTimeLimit = RoundTimeLimit;
        rules.vsItemIds = VsItemIds;
        rules.startPanel = start.SceneObject;
        rules.otherPlayersInfo = view.OtherPlayersInfo;
        rules.roundTxt = round;
        rules.maxRoundTxt = maxRound;
        rules.hintTxt = hint;
        rules.matchPointHint = matchPoint;
        rules.tipMyTurn = tipMe;
        rules.tipOpTurn = tipOp;
        rules.nextPlayerHint = banner.SceneObject;
        rules.cdImage = cd;
        rules.scoresBlock = view.ScoresBlock;
        // The hints start hidden whatever the rules' creation saw.
        hint.SceneObject.SetActive(false);
        matchPoint.SetActive(false);
        tipMe.SetActive(false);
        tipOp.SetActive(false);

        var meObject = new SceneObject("PlayerMe");
        var me = meObject.AddComponent<ControllerVsPerimeterPlayer>();
        me.shooter = shooter;
        me.infoUi = infoMe;
        rules.playerMe = me;
        rules.playerPrefab = OpponentTemplate(VsPlayerInfoPerimeter.BuildTemplate());

        Last = new Parts
        {
            Driver = driver,
            Rules = rules,
            Me = me,
            Shooter = shooter,
            Banner = banner,
            CompletePanel = view.Complete.SceneObject,
            Claim = view.Complete.claimButton!,
            Hint = hint,
        };
        return Last;
    }

    /// <summary>An opponent: his shooter, his player and the simulated behaviour, one object.</summary>
    static SceneObject OpponentTemplate(SceneObject infoBox)
    {
        var o = SceneObject.CreateTemplate("VsOpponent");
        var shooter = o.AddComponent<Shooter>();
        var player = o.AddComponent<ControllerVsPerimeterPlayer>();
        player.shooter = shooter;
        player.infoUiPrefab = infoBox;
        o.AddComponent<AIAgentPerimeter>();
        return o;
    }

    static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string value, int fontSize, Color color) =>
        UIFactory.Text(name, UIFactory.Rect(name + "Box", parent, at, size).Transform, value, fontSize, color);
}
