using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The versus arcade scene "gameVsArcade": the court with a hoop a seat side by side, the local shooter, the
/// versus driver with the arcade rules on its object, the opponent template (shooter, player, simulated
/// behaviour), the HUD and the panels, and the item effects. Everything is made in code.
/// </summary>
public static class VsArcadeScene
{
    public const string Name = Const.SCENE_GAME_VS_ARCADE;
    public const string LevelName = "VS ARCADE";
    public const int ShowAdDelayMs = 1000;

    /// <summary>Rounds of the five versus levels.</summary>
    public static readonly int[] MaxRoundNums = [10, 12, 14, 16, 18];

    /// <summary>The eight seats, 14 apart along the court's depth; a player past the table takes the last.</summary>
    public static readonly Vector3[] PoleOffsets =
        [new(0f, 0f, 0f), new(0f, 0f, 14f), new(0f, 0f, 28f), new(0f, 0f, 42f), new(0f, 0f, 56f), new(0f, 0f, 70f), new(0f, 0f, 84f), new(0f, 0f, 98f)];

    public static readonly int[] VsItemIds = [Const.ITEM_ID_VS_BOARD_MOVE, Const.ITEM_ID_VS_POLE_HIDE, Const.ITEM_ID_VS_OBSTACLE];

    public const string TickSound = "vs/tick";
    public const string VictorySound = "vs/victory";

    static readonly Color PanelColor = new(0.08f, 0.11f, 0.2f, 0.92f);
    static readonly Color Orange = Color.FromHex("#F08A24");
    static readonly Color Blue = Color.FromHex("#3B6FD8");
    static readonly Color Red = Color.FromHex("#E04848");
    static readonly Color Gold = new(1f, 0.85f, 0.3f, 1f);

    public sealed class Parts
    {
        public required GameVsController Driver;
        public required ControllerVsArcade Rules;
        public required ControllerVsArcadePlayer Me;
        public required Shooter Shooter;
        public required SceneObject ConnPanel;
        public required Button ConnQuit;
        public required SceneObject CompletePanel;
        public required Button Claim;
        public required VsScoresPk ScoreBar;
    }

    /// <summary>The last scene built, with its parts.</summary>
    public static Parts? Last { get; private set; }

    public static void Register(Scenes scenes) => scenes.Register(Name, ScoreScenes.Playable(GameScenes.WithArt(() => Build())));

    public static Parts Build()
    {
        if (!ScoreScene.EnsureServices())
            throw new InvalidOperationException("a game needs the configuration: " + BSKGameConfig.instance?.LoadError);
        var cfg = BSKGameConfig.instance!;
        VsItemEffects.Assign();

        var scene = new SceneObject("Scene");
        var env = EngineObject.Instantiate(cfg.getEnvByName("env_gym")!, scene.Transform);
        env.Name = "env_gym";
        env.Tag = "env";

        var shooter = new SceneObject(Shooter.ObjectName).AddComponent<Shooter>();

        var nonBlock = UIFactory.Canvas("CanvasNonBlock", 1);
        var canvas = UIFactory.Canvas("Canvas", 2);

        var driverObject = new SceneObject("GameVsController");
        var driver = driverObject.AddComponent<GameVsController>();
        driver.levelCode = (int)VsMode.ARCADE;
        driver.levelName = LevelName;
        driver.showAdDelayMs = ShowAdDelayMs;
        driver.sceneObj = scene;
        driver.shooter = shooter;
        driver.canvasNoBlock = nonBlock.SceneObject;
        driver.followLink = true;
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

        var hud = UIFactory.Rect("Hud", canvas.Transform, Vector2.Zero, new Vector2(1080f, 1920f)).SceneObject;
        driver.opNode = hud;
        var bar = ScoreBar(hud.Transform);
        var blocks = ScoreBlocks(hud.Transform);
        var round = Label("Round", hud.Transform, new Vector2(-40f, 700f), new Vector2(160f, 90f), "0", 70, Color.White);
        var maxRound = Label("MaxRound", hud.Transform, new Vector2(70f, 700f), new Vector2(160f, 90f), "/0", 56, new Color(1f, 1f, 1f, 0.75f));
        var cd = UIFactory.Image("Countdown", hud.Transform, new Vector2(0f, 580f), new Vector2(110f, 110f), Gold, Resources.Load<Sprite>("Sprites/ui/star"));
        cd.Type = Image.ImageType.Filled;
        cd.FillAmount = 1f;
        var meInfo = InfoBox(hud.Transform, new Vector2(-360f, 560f), "YOU");
        var othersInfo = UIFactory.Rect("OtherPlayersInfo", hud.Transform, new Vector2(360f, 560f), new Vector2(320f, 100f)).SceneObject;
        driver.otherPlayersInfo = othersInfo;
        var tip = Label("TipUsedAllBalls", hud.Transform, new Vector2(0f, -300f), new Vector2(900f, 100f), "NO BALLS LEFT", 56, Red).SceneObject;
        var items = ItemBar(hud.Transform);
        driver.itemsNode = items.SceneObject;

        var start = Panel("StartPanel", canvas.Transform, new Vector2(700f, 300f));
        Label("Title", start.Transform, Vector2.Zero, new Vector2(680f, 200f), "VS", 140, Gold);

        var conn = Panel("ConnPanel", canvas.Transform, new Vector2(820f, 520f));
        Label("Text", conn.Transform, new Vector2(0f, 100f), new Vector2(760f, 200f), "CONNECTION LOST", 64, Color.White);
        var connPanel = conn.SceneObject.AddComponent<ConnErrPanel>();
        var connQuit = UIFactory.Button("Quit", conn.Transform, new Vector2(0f, -130f), new Vector2(360f, 120f), Orange, "QUIT", 56);
        connQuit.OnClick.AddListener(connPanel.Quit);
        conn.SceneObject.SetActive(false);
        driver.connPanel = conn.SceneObject;

        var done = Panel("CompletePanel", canvas.Transform, new Vector2(860f, 900f));
        Label("Title", done.Transform, new Vector2(0f, 300f), new Vector2(800f, 140f), "MATCH OVER", 90, Gold);
        var complete = done.SceneObject.AddComponent<PanelVsComplete>();
        var claim = UIFactory.Button("Claim", done.Transform, new Vector2(0f, -300f), new Vector2(420f, 140f), Orange, "CLAIM", 60);
        claim.OnClick.AddListener(complete.Claim);
        done.SceneObject.SetActive(false);
        driver.completePanel = done.SceneObject;

        var pause = Panel("PausePanel", canvas.Transform, new Vector2(820f, 600f));
        Label("Title", pause.Transform, Vector2.Zero, new Vector2(760f, 140f), "PAUSED", 84, Color.White);
        pause.SceneObject.SetActive(false);
        driver.pausePanel = pause.SceneObject;

        var rules = driverObject.AddComponent<ControllerVsArcade>();
        rules.maxRoundNums = MaxRoundNums;
        rules.vsItemIds = VsItemIds;
        rules.poleOffsetArr = [.. PoleOffsets];
        rules.startPanel = start.SceneObject;
        rules.tipUsedAllBalls = tip;
        rules.itemsOpNode = items.SceneObject;
        rules.otherPlayersInfo = othersInfo;
        rules.roundTxt = round;
        rules.maxRoundTxt = maxRound;
        rules.cdImage = cd;
        rules.scoresBlock = blocks;
        rules.scoresPk = bar;

        var meObject = new SceneObject("PlayerMe");
        var me = meObject.AddComponent<ControllerVsArcadePlayer>();
        me.shooter = shooter;
        me.infoUi = meInfo;
        me.ballIcon = meInfo.ballIcon;
        me.itemsNode = items.SceneObject;
        meObject.AddComponent<AIAgentArcarde>();
        rules.playerMe = me;
        rules.playerPrefab = OpponentTemplate(InfoBoxTemplate());

        Last = new Parts
        {
            Driver = driver,
            Rules = rules,
            Me = me,
            Shooter = shooter,
            ConnPanel = conn.SceneObject,
            ConnQuit = connQuit,
            CompletePanel = done.SceneObject,
            Claim = claim,
            ScoreBar = bar,
        };
        return Last;
    }

    /// <summary>An opponent: his shooter, his player and the simulated behaviour, one object.</summary>
    static SceneObject OpponentTemplate(SceneObject infoBox)
    {
        var o = SceneObject.CreateTemplate("VsOpponent");
        var shooter = o.AddComponent<Shooter>();
        shooter.isCameraFollow = false;
        var player = o.AddComponent<ControllerVsArcadePlayer>();
        player.shooter = shooter;
        player.infoUiPrefab = infoBox;
        o.AddComponent<AIAgentArcarde>();
        return o;
    }

    static SceneObject InfoBoxTemplate()
    {
        var root = SceneObject.CreateTemplate("VsPlayerInfoArcade");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(320f, 100f);
        FillInfoBox(root.Transform, root.AddComponent<VsPlayerInfoArcade>(), "");
        return root;
    }

    static VsPlayerInfoArcade InfoBox(Transform parent, Vector2 at, string name)
    {
        var box = UIFactory.Rect("VsPlayerInfoArcade", parent, at, new Vector2(320f, 100f)).SceneObject;
        var info = box.AddComponent<VsPlayerInfoArcade>();
        FillInfoBox(box.Transform, info, name);
        return info;
    }

    static void FillInfoBox(Transform box, VsPlayerInfoArcade info, string name)
    {
        UIFactory.Image("Back", box, Vector2.Zero, new Vector2(320f, 100f), PanelColor, Resources.Load<Sprite>("Sprites/ui/panel_dark"));
        var baseInfo = UIFactory.Rect("PlayerInfo", box, Vector2.Zero, new Vector2(320f, 100f)).SceneObject.AddComponent<VsPlayerInfo>();
        baseInfo.nickname = Label("Name", baseInfo.Transform, new Vector2(-40f, 20f), new Vector2(220f, 50f), name, 36, Color.White);
        baseInfo.levelText = Label("Level", baseInfo.Transform, new Vector2(-40f, -25f), new Vector2(220f, 40f), "1", 28, Gold);
        info.playerInfo = baseInfo;
        var icon = UIFactory.Image("BallIcon", box, new Vector2(90f, 0f), new Vector2(56f, 56f), Color.White, Resources.Load<Sprite>("Sprites/ui/ballUI"));
        info.ballIcon = icon.SceneObject.AddComponent<Transformer>();
        info.ballsCountTxt = Label("BallsCount", box, new Vector2(140f, 0f), new Vector2(70f, 60f), "10", 40, Color.White);
        info.plusScoreTxt = Popup("PlusScore", box, new Vector2(0f, -100f), "+0", Gold);
        info.plusBallTxt = Popup("PlusBall", box, new Vector2(120f, -60f), "+1", Color.FromHex("#3DB35A"));
        info.plusDotsTxt = Popup("PlusDots", box, new Vector2(0f, -150f), "BONUS AIM", Color.FromHex("#7FD6FF"));
        var combo = UIFactory.Rect("Combo", box, new Vector2(0f, -200f), new Vector2(300f, 60f)).SceneObject;
        info.comboTxt = Label("ComboCount", combo.Transform, new Vector2(-60f, 0f), new Vector2(120f, 60f), "0", 40, Orange);
        info.comboBonus = Label("ComboBonus", combo.Transform, new Vector2(60f, 0f), new Vector2(120f, 60f), "0", 36, Gold);
        info.comboNode = combo;
        var pending = UIFactory.Rect("ItemToUse", box, new Vector2(-200f, 0f), new Vector2(70f, 70f)).SceneObject;
        info.itemToUseIcon = UIFactory.Image("Icon", pending.Transform, Vector2.Zero, new Vector2(70f, 70f), Color.White);
        info.itemToUseNode = pending;
        pending.SetActive(false);
    }

    static Text Popup(string name, Transform parent, Vector2 at, string value, Color color)
    {
        var t = Label(name, parent, at, new Vector2(300f, 70f), value, 44, color);
        t.SceneObject.AddComponent<PopupHider>();
        t.SceneObject.SetActive(false);
        return t;
    }

    static VsScoresPk ScoreBar(Transform hud)
    {
        var root = UIFactory.Rect("ScoresPk", hud, new Vector2(0f, 850f), new Vector2(900f, 80f)).SceneObject;
        var pk = root.AddComponent<VsScoresPk>();
        UIFactory.Image("Back", root.Transform, Vector2.Zero, new Vector2(700f, 40f), Red);
        var fill = UIFactory.Image("Bar", root.Transform, Vector2.Zero, new Vector2(700f, 40f), Blue);
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        pk.bar = fill;
        pk.scoreMe = Label("ScoreMe", root.Transform, new Vector2(-410f, 0f), new Vector2(120f, 80f), "0", 52, Color.White);
        pk.scoreOp = Label("ScoreOp", root.Transform, new Vector2(410f, 0f), new Vector2(120f, 80f), "0", 52, Color.White);
        return pk;
    }

    static VsScoresBlock ScoreBlocks(Transform hud)
    {
        var root = UIFactory.Rect("ScoresBlock", hud, new Vector2(0f, 770f), new Vector2(400f, 70f)).SceneObject;
        var blocks = root.AddComponent<VsScoresBlock>();
        blocks.itemsRoot = root.Transform;
        var template = SceneObject.CreateTemplate("ScoreBlock");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(180f, 70f);
        var t = UIFactory.Text("Score", template.Transform, "0", 48, Gold);
        t.SceneObject.AddComponent<Transformer>();
        template.AddComponent<VsScoreBlock>().scoreText = t;
        blocks.itemPrefab = template;
        return blocks;
    }

    static VsItemsNode ItemBar(Transform hud)
    {
        var root = UIFactory.Rect("ItemsNode", hud, new Vector2(0f, -820f), new Vector2(600f, 120f)).SceneObject;
        var bar = root.AddComponent<VsItemsNode>();
        bar.textNum = Label("Num", root.Transform, new Vector2(250f, 0f), new Vector2(140f, 80f), "0/0", 44, Color.White);
        for (int i = 0; i < VsItemIds.Length; i++)
            UIFactory.Image("Item" + VsItemIds[i], root.Transform, new Vector2(-200f + 130f * i, 0f), new Vector2(100f, 100f), Color.White,
                Resources.Load<Sprite>(CommonUtil.ItemSpritePath(VsItemIds[i])));
        return bar;
    }

    static Image Panel(string name, Transform parent, Vector2 size) =>
        UIFactory.Image(name, parent, Vector2.Zero, size, PanelColor, Resources.Load<Sprite>("Sprites/ui/panel_dark"));

    static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string value, int fontSize, Color color) =>
        UIFactory.Text(name, UIFactory.Rect(name + "Box", parent, at, size).Transform, value, fontSize, color);
}
