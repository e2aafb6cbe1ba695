using System.Globalization;
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The pinball on a server day of its own (the day after any pinball run the data folder holds, so every run
/// starts with the day's free ball): the start panel, the free ball into a hoop, a revive for 20 gems (given for
/// the purpose), a ball over the left flipper that the scripted player flips, then giving up to the payout.
/// The wallet, the journal and the run record are checked against the gems won; then the mouse has the board.
/// </summary>
public static class PinballGameScene
{
    public const string Name = "pinball-game";
    public const string PlayShot = Name + "-play";
    public const string EndShot = Name + "-end";

    /// <summary>Where the second ball comes in: over the left flipper.</summary>
    public static readonly Vector3 FlipperBall = new(8.2f, 7f, 0f);

    static ControllerPinball Mode => (PinballBoard.Last ?? throw new InvalidOperationException("no pinball built")).mode;
    static ScoreScene.Parts Parts => PinballBoard.Last!.Value.parts;

    /// <summary>The scripted player flips a ball this often at most, so that it comes to its end soon.</summary>
    const int MaxFlips = 2;

    static long gemsBefore, lastBookingBefore;
    static int flips, flipFrames;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the pinball: the free ball into a hoop, a revive, a ball worked by the flippers, the payout; wallet, journal and record checked",
            Build = GameScenes.WithArt(() =>
            {
                // First in the scene, so that its start comes before the board's gate.
                new SceneObject("ServerDay").AddComponent<ServerDay>();
                PinballBoard.Build();
            }),
            Steps =
            [
                Steps.WaitUntil("the start panel shows", () => Mode.startPanel!.ActiveSelf),
                Steps.WaitUntil("the camera has settled", () => !Parts.Camera.needResize),
                Steps.Do("note the wallet and the journal", () =>
                {
                    gemsBefore = DataPlayer.getInstance().numGem;
                    lastBookingBefore = Convert.ToInt64(DBController.instance!.Scalar("SELECT IFNULL(MAX(id), 0) FROM t_booking") ?? 0L);
                }),
                Steps.Screenshot(Name + "-start"),
                Steps.Do("start", () => Parts.StartButton.Press()),
                Steps.WaitUntil("the free ball is in", () => Mode.ball != null && Mode._id > 0),
                Steps.WaitFrames(3),
                Steps.Screenshot(PlayShot),
                PlayBall("the free ball"),
                Steps.Assert("the free ball was the day's first row", () => Rows() == 1),
                .. AfterResult(),
                Steps.Do("20 gems for the revive, and the next ball over the left flipper", () =>
                {
                    DataPlayer.getInstance().AddGem(20, BookingEventType.SHOP_REWARDED_AD, "pinball-game");
                    Mode.ballPositions = [FlipperBall];
                }),
                Steps.Do("revive for 20 gems", () => Parts.ReviveGemButton.Press()),
                Steps.WaitUntil("the second ball is in", () => Mode.ballsMade == 2),
                PlayBall("the flipped ball"),
                Steps.Assert("the flippers swung", () => flips > 0),
                .. AfterResult(),
                Steps.Do("give up", () => Parts.GiveUpButton.Press()),
                Steps.WaitUntil("the loss panel shows", () => Mode.failPanel!.ActiveSelf),
                Steps.Assert("the wallet: 20 given, 20 spent, the gems won booked", () =>
                    DataPlayer.getInstance().numGem == gemsBefore + Mode._numGem),
                Steps.Assert("the journal: the revive, then the gems won and the zero row", () => JournalMatches()),
                Steps.Assert("the run record: the scored hoops, the board's lowest level, the gems won", () => RecordMatches()),
                Steps.WaitFrames(5),
                Steps.Screenshot(EndShot),
            ],
        };
    }

    /// <summary>
    /// The day after every pinball run and play time the data folder holds (today at the earliest), as the
    /// web service's clock, with the account query done; given once the store is open.
    /// </summary>
    sealed class ServerDay : Component
    {
        protected override void Start() => GiveServerDay();
    }

    static void GiveServerDay()
    {
        flips = flipFrames = 0;
        var day = DateTime.Today;
        var latest = DataMiniGame.getInstance().queryLatestItems((int)MiniGameMode.PINBALL, 1);
        if (latest.Count > 0 && latest[0].startTime.Date >= day)
            day = latest[0].startTime.Date.AddDays(1);
        var player = DataPlayer.getInstance();
        var play = player.getMiniGamePlayTime(MiniGameMode.PINBALL);
        if (play > day.AddYears(10))
        {
            // Never played: as the account query's reply leaves it.
            play = new DateTime(2000, 1, 1);
            player.setMiniGamePlayTime(MiniGameMode.PINBALL, play);
        }
        if (play.Date >= day)
            day = play.Date.AddDays(1);
        var services = SceneObject.Find(CoreServices.ObjectName) ?? throw new InvalidOperationException("no core services");
        services.GetComponent<TimeManager>()!.SetWebTime(day.AddHours(12));
        services.GetComponent<ProfileController>()!.userInited = true;
    }

    /// <summary>Plays the ball in play to its end; a ball coming down onto a flipper gets a flip.</summary>
    static Step PlayBall(string what) => Steps.WaitUntil(what + " has come to its end", () =>
    {
        var ball = Mode.ball!.GetComponent<Ball>()!;
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        if (flipFrames > 0 && --flipFrames == 0)
            Input.Inject(InputEvent.Release(at));
        else if (flipFrames == 0 && flips < MaxFlips && !ball.goaled && !ball.failed && ball.Transform.Position.Y < 6f && ball.thisRigidbody!.Velocity.Y < 0f)
        {
            Input.Inject(InputEvent.Press(at));
            flipFrames = 10;
            flips++;
        }
        return ball.goaled || ball.failed;
    }, 30f);

    /// <summary>A win goes on to the revive panel; a goal elsewhere or a drain shows it.</summary>
    static Step[] AfterResult() =>
    [
        Steps.WaitFrames(2),
        Steps.Do("go on after a win", () =>
        {
            if (Mode.winPanel!.ActiveSelf)
                Mode.ContinueAfterWin();
        }),
        Steps.WaitUntil("the revive panel shows", () => Parts.RevivePanel.ActiveSelf),
    ];

    static long Rows() => Convert.ToInt64(DBController.instance!.Scalar("SELECT COUNT(*) FROM t_mini_game WHERE level = ?", (int)MiniGameMode.PINBALL) ?? 0L);

    static bool JournalMatches()
    {
        var rows = new List<(long delta, string note)>();
        using (var r = DBController.instance!.Query("SELECT delta, note FROM t_booking WHERE id > ? AND event = ? ORDER BY id", lastBookingBefore, (int)BookingEventType.MINI_PINBALL))
            while (r.Read())
                rows.Add((r.GetInt64(0), r.GetString(1)));
        // A win on the way pays its own row pair first; every payout books only what was won since the last.
        return rows.Count >= 3 && rows[0] == (-20L, "9806_1") && rows[^1] == (0L, "")
            && rows[^2].note.StartsWith("days:", StringComparison.Ordinal)
            && rows.Where(x => x.note.StartsWith("days:", StringComparison.Ordinal)).Sum(x => x.delta) == Mode._numGem;
    }

    static bool RecordMatches()
    {
        using var r = DBController.instance!.Query("SELECT level, stage, score, note, upload FROM t_mini_game WHERE id = ?", Mode._id);
        if (!r.Read())
            return false;
        var scored = Mode.rings.Select(x => x.GetComponent<PyramidRewardConfig>()!).Where(h => h.isGoal).Select(h => h.objId.ToString(CultureInfo.InvariantCulture));
        return r.GetInt64(0) == (int)MiniGameMode.PINBALL && r.GetInt64(1) == 1 && r.GetInt64(2) == Mode._numGem
            && r.GetString(3) == "goal:" + string.Join(",", scored) && r.GetInt64(4) == 1;
    }
}
