using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// The networked templates, registered in one order on every peer so that a spawn's template id means the same
/// everywhere: the room player, the match manager (state, rules, each peer's input), the seat, then every ball
/// skin and every hoop of the configuration, in the configuration's order.
/// </summary>
public static class OnlineTemplates
{
    public const string TickSoundPath = "Sounds/" + VsArcadeScene.TickSound;

    static NetTemplateTable? table;
    static NetObject? roomPlayer, manager, seat;

    static OnlineTemplates() => Host.OnReset(() =>
    {
        table = null;
        roomPlayer = manager = seat = null;
    });

    public static NetTemplateTable Table
    {
        get
        {
            if (table is null)
            {
                table = new NetTemplateTable();
                table.Add(RoomPlayerTemplate);
                table.Add(ControllerMultiTemplate);
                table.Add(SeatTemplate);
                // A peer without the configuration (a lobby on its own) has no court to play on: the room players only.
                if (BSKGameConfig.instance is { } cfg && ShootingCourt.EnsureKit())
                {
                    foreach (var ball in cfg.ballPrefabs)
                        table.Add(NetworkedBall(ball));
                    foreach (var pole in cfg.polePrefabs)
                        table.Add(NetworkedPole(pole));
                }
            }
            return table;
        }
    }

    public static NetObject RoomPlayerTemplate
    {
        get
        {
            if (roomPlayer is null)
            {
                var t = SceneObject.CreateTemplate("RoomPlayer");
                roomPlayer = t.AddComponent<NetObject>();
                t.AddComponent<RoomPlayer>();
            }
            return roomPlayer;
        }
    }

    /// <summary>The match manager: the shared state and clock, the arcade rules with their seat offsets and tick, and the input of each peer.</summary>
    public static NetObject ControllerMultiTemplate
    {
        get
        {
            if (manager is null)
            {
                ControllerMulti.NameSeatLayers();
                var t = SceneObject.CreateTemplate("ControllerMulti");
                manager = t.AddComponent<NetObject>();
                t.AddComponent<ControllerMulti>();
                var rules = t.AddComponent<ControllerMultiArcade>();
                rules.poleOffsetArr = [.. VsArcadeScene.PoleOffsets];
                rules.playerPrefab = SeatTemplate;
                rules.initialRoundIdxOutOfTime = MultiArcadeScene.RoundIdxOutOfTime;
                t.AddComponent<AudioSource>().Clip = Resources.Load<AudioClip>(TickSoundPath);
                t.AddComponent<BasketballInput>();
            }
            return manager;
        }
    }

    /// <summary>A player's seat: his rules, his shooter and his own camera, which wakes once his uid has arrived.</summary>
    public static NetObject SeatTemplate
    {
        get
        {
            if (seat is null)
            {
                var t = SceneObject.CreateTemplate("ControllerMultiArcadePlayer");
                seat = t.AddComponent<NetObject>();
                var player = t.AddComponent<ControllerMultiArcadePlayer>();
                player.shooter = t.AddComponent<ShooterNetwork>();
                var camObject = new SceneObject("SeatCamera", t.Transform);
                camObject.SetActive(false);
                var cam = camObject.AddComponent<Camera>();
                // Every seat's camera draws over the court; only its own seat's layer.
                cam.ClearFlags = CameraClear.DepthOnly;
                cam.FieldOfView = 50f;
                cam.FarClip = 1500f;
                camObject.Transform.Position = ScoreScene.CameraStart;
                camObject.Transform.LookAt(new Vector3(15f, 6f, 0f));
                player.adaptiveCamera = camObject.AddComponent<AdaptiveCamera>();
                player.infoUiPrefab = VsPlayerInfoArcade.BuildTemplate();
            }
            return seat;
        }
    }

    /// <summary>A ball skin's template made spawnable: the offline thrower drops the networked parts from its copies.</summary>
    public static NetObject NetworkedBall(SceneObject ball)
    {
        if (ball.GetComponent<NetObject>() is { } made)
            return made;
        var net = ball.AddComponent<NetObject>();
        ball.AddComponent<NetTransform>();
        // No materials of its own: its wake would take the renderer from the offline ball's copy, which fades its own.
        ball.AddComponent<BallNetwork>();
        return net;
    }

    /// <summary>A hoop's template made spawnable by the host at its seat's place.</summary>
    public static NetObject NetworkedPole(SceneObject pole)
    {
        if (pole.GetComponent<NetObject>() is { } made)
            return made;
        var net = pole.AddComponent<NetObject>();
        pole.AddComponent<NetTransform>();
        return net;
    }

    /// <summary>Hands the launcher the match's templates where the scene data gave none.</summary>
    public static void Give(GameMultiLauncher launcher)
    {
        _ = Table;
        launcher.controllerMultiPrefab ??= ControllerMultiTemplate;
        launcher.controllerMultiArcadePlayerPrefab ??= SeatTemplate;
    }
}
