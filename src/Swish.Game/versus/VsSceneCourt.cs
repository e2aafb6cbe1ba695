using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// What every versus scene starts from: the gym, the local shooter, the two canvases, the versus driver with its
/// tick sound, the camera, and the shared HUD and panels wired to the driver.
/// </summary>
public static class VsSceneCourt
{
    public sealed class Parts
    {
        public required GameVsController Driver;
        public required Shooter Shooter;
        public required Canvas Canvas;
        public required VsHudView.Parts View;
        public required SceneObject Hud;
    }

    public static Parts Build(VsMode mode, string levelName, int showAdDelayMs, string tickSound)
    {
        if (!ScoreScene.EnsureServices())
            throw new InvalidOperationException("a game needs the configuration: " + BSKGameConfig.instance?.LoadError);
        var cfg = BSKGameConfig.instance!;
        // The item effects and their flying icon, before the HUD would take a plainer icon of its own.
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
        driver.levelCode = (int)mode;
        driver.levelName = levelName;
        driver.showAdDelayMs = showAdDelayMs;
        driver.sceneObj = scene;
        driver.shooter = shooter;
        driver.canvasNoBlock = nonBlock.SceneObject;
        driver.AddShooter(0, shooter);
        var tick = driverObject.AddComponent<AudioSource>();
        tick.Clip = Resources.Load<AudioClip>("Sounds/" + tickSound);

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

        // The HUD and the panels as the versus screens build them; each mode adds its own read-outs.
        var view = VsHudView.Build(canvas.Transform);
        var hud = view.ScoresPk.SceneObject.Transform.Parent!.SceneObject;
        driver.opNode = hud;
        driver.otherPlayersInfo = view.OtherPlayersInfo;
        driver.itemsNode = view.ItemsNode.SceneObject;
        driver.emojiDialog = view.EmojiNode;
        driver.completePanel = view.Complete.SceneObject;
        driver.pausePanel = view.Pause.SceneObject;
        driver.connPanel = view.ConnErr.SceneObject;
        return new Parts { Driver = driver, Shooter = shooter, Canvas = canvas, View = view, Hud = hud };
    }

    /// <summary>The result, pause and connection panels above the mode's own start panel.</summary>
    public static void PanelsOnTop(VsHudView.Parts view)
    {
        view.Complete.Transform.SetAsLastSibling();
        view.Pause.Transform.SetAsLastSibling();
        view.ConnErr.Transform.SetAsLastSibling();
    }
}
