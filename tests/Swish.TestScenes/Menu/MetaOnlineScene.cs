using System.Globalization;
using System.Text.Json;
using Google.Protobuf;
using network;
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;

namespace Swish.TestScenes.Menu;

/// <summary>
/// The home screen's online panels against the fake web service and game server on 127.0.0.1: the practice
/// leaderboard with its tabs and periods, the level leaderboard, the versus season list with last season's claim,
/// and the (local) achievements list.
/// </summary>
public static class MetaOnlineScene
{
    public const string Name = "menu-meta-online";
    public const string AchieveShot = Name + "-achievements";
    public const string RankShot = Name + "-leaderboard";
    public const string StageShot = Name + "-stage";
    public const string SeasonShot = Name + "-season";
    public const string ClaimedShot = Name + "-claimed";

    /// <summary>The player's place in every practice list: far enough down for the list to scroll to it.</summary>
    public const int OwnPlace = 12;
    public const int PracticeRows = 20;
    public const int SeasonPlace = 2;
    /// <summary>The current season ends 1 day, 2 hours, 3 minutes and 4 seconds after the fake server's clock.</summary>
    public const ulong SeasonLeft = 93_784;
    public const ulong LastSeasonEnd = 1_699_000_000;

    static FakeWebService? web;
    static FakeGameServer? server;

    static MetaOnlineScene() => Host.OnReset(() =>
    {
        web?.Dispose();
        server?.Dispose();
        web = null;
        server = null;
    });

    static MenuScene.Parts Home => MenuScene.Last!;

    static bool OnHome() => SceneManager.ActiveSceneName == MenuController.SceneName && MenuScene.Last?.Menu is { IsAlive: true };

    static T? Panel<T>(SceneObject? o) where T : Component => o?.GetComponent<T>();

    static int Rows(SceneObject? content) => content?.Transform.Children.Count(c => c.SceneObject.IsAlive) ?? 0;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "achievements, practice leaderboard (tabs, periods), level leaderboard, versus season with a claim, against fakes on 127.0.0.1",
            Build = Build,
            Steps = Script().ToList(),
            MaxFrames = 9000,
        };
    }

    static void Build()
    {
        web?.Dispose();
        server?.Dispose();
        server = new FakeGameServer();
        web = new FakeWebService();
        _ = new TestAccount(web, server);
        var account = web.Handler;
        web.Handler = path => path.StartsWith("/queryrank?", StringComparison.Ordinal) ? Practice(path) : account(path);
        server.On("VsMatch.Rank", f => FakeGameServer.Answer.Reply(Season(VsMatch.RankReq.Parser.ParseFrom(f.Body))));
        // A moment's wait, so the claim button's disabled look shows between the tap and the reply.
        server.On("VsMatch.ClaimRankReward", _ => new FakeGameServer.Answer(new VsMatch.ClaimRankRewardResp { Ret = 0 }.ToByteArray(), DelayMs: 400));
        CustomConfig.Use(homeUrl: web.BaseUrl);
        StartScreen.Build();
    }

    /// <summary>Twenty players of the asked mode and period, the test player at <see cref="OwnPlace"/>; every third has no name.</summary>
    static (int, string) Practice(string path)
    {
        var q = path[(path.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
        int mode = int.Parse(q["l"], CultureInfo.InvariantCulture);
        int days = int.Parse(q["day"], CultureInfo.InvariantCulture);
        var rows = new List<object>();
        for (int i = 1; i <= PracticeRows; i++)
        {
            bool me = i == OwnPlace;
            var at = DateTime.Now.AddMinutes(-37 * i * days).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            rows.Add(new
            {
                uid = me ? TestAccount.Uid : 500 + i,
                uname = me ? "You" : i % 3 == 0 ? "" : "Player " + i.ToString(CultureInfo.InvariantCulture),
                avatar = 1 + i % 8,
                score = (mode % 100) * 10 + (PracticeRows - i + 1) * 25 * days,
                time = at,
            });
        }
        return (200, JsonSerializer.Serialize(new { ranks = rows }));
    }

    static byte[] Season(VsMatch.RankReq req)
    {
        bool current = req.Season == 0;
        var resp = new VsMatch.RankResp
        {
            SeasonEndtime = current ? server!.TimeNow + SeasonLeft : LastSeasonEnd,
            EnableReward = true,
            Claimed = false,
        };
        for (int i = 1; i <= 12; i++)
        {
            bool me = i == SeasonPlace;
            resp.Items.Add(new VsMatch.RankResp.Types.RankItem
            {
                Rank = i,
                Uid = me ? (ulong)TestAccount.Uid : (ulong)(900 + i),
                Uname = me ? "You" : i % 4 == 0 ? "" : "Rival " + i.ToString(CultureInfo.InvariantCulture),
                Avatar = (uint)(i % 9),
                Win = (uint)(60 - i * 4 + (current ? 0 : 3)),
                R = i == 1 ? 1u : 0u,
            });
        }
        return resp.ToByteArray();
    }

    static IEnumerable<Step> Script()
    {
        yield return Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));
        yield return Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Steps.WaitUntil("the web login and the game server login are done",
            () => ProfileController.instance is { loggedIn: true, userInited: true } && NetworkManagerC.instance is { IsLoggedin: true }, 15f);

        // ---- achievements (local) ----
        yield return Steps.Do("some progress: arcade 200, 60 goals", () =>
        {
            DataAchieve.getInstance().Post(AchieveType.ARCADE, 200);
            DataAchieve.getInstance().Post(AchieveType.GOAL_NUM, 60);
        });
        yield return Steps.Do("open the achievements", () => Home.Menu.touchAchieve());
        yield return Steps.WaitFrames(20);
        yield return Steps.Assert("a row per listed achievement, the first claimable",
            () => Panel<AchieveLayerManager>(Home.Menu.panelAchieve) is { items.Count: > 0 } a && a.items[0].buttonClaim!.ActiveSelf);
        yield return Steps.Screenshot(AchieveShot);
        yield return Steps.Do("claim the arcade's first step", () => Panel<AchieveLayerManager>(Home.Menu.panelAchieve)!.items[0].Claim());
        yield return Steps.WaitFrames(10);
        yield return Steps.Do("close the achievements", () => Home.Menu.touchAchieve());

        // ---- the practice leaderboard ----
        yield return Steps.Do("open the leaderboard", () => Home.Menu.touchRankSingle());
        yield return Steps.WaitUntil("the arcade's day list fills", () => Rows(Panel<RankPracticePanel>(Home.Menu.panelRankSingle)?.content) == PracticeRows, 10f);
        yield return Steps.WaitFrames(5);
        yield return Steps.Assert("the list scrolled to the player's row",
            () => Panel<RankPracticePanel>(Home.Menu.panelRankSingle)!.content!.Transform.LocalPosition.Y > 0f);
        yield return Steps.Screenshot(RankShot);
        yield return Steps.Do("choose the time attack tab", () =>
            Home.Menu.panelRankSingle!.GetComponentsInChildren<RankLevelTab>().First(t => t._level == 9902).Choose());
        yield return Steps.WaitUntil("the time attack list shows", () => Panel<RankPracticePanel>(Home.Menu.panelRankSingle) is { level: 9902 } p
            && Rows(p.content) == PracticeRows && !p.loadingNode!.ActiveSelf, 10f);
        yield return Steps.Do("choose the week", () =>
            Home.Menu.panelRankSingle!.GetComponentsInChildren<RankPeriod>().First(p => p.daysRange == 7).Touch());
        yield return Steps.WaitUntil("the week's list shows", () => Panel<RankPracticePanel>(Home.Menu.panelRankSingle) is { daysRange: 7 } p
            && Rows(p.content) == PracticeRows && !p.loadingNode!.ActiveSelf, 10f);
        yield return Steps.WaitFrames(5);
        yield return Steps.Screenshot(RankShot + "-week");
        yield return Steps.Do("close the leaderboard", () => Home.Menu.touchRankSingle());

        // ---- the level leaderboard ----
        yield return Steps.Do("open the level leaderboard", () => Home.Menu.touchRankStage());
        yield return Steps.WaitUntil("the stage list fills", () => Rows(Panel<RankStagePanel>(Home.Menu.panelRankStage)?.content) > 0, 10f);
        yield return Steps.WaitFrames(5);
        yield return Steps.Screenshot(StageShot);
        yield return Steps.Do("close the level leaderboard", () => Home.Menu.touchRankStage());

        // ---- the versus season ----
        // The count-down reads the game server's clock, which the connection's time sync sets a few seconds after login.
        yield return Steps.WaitUntil("the game server's clock is synced", () => TimeManager.instance?.Timestamp > 1e9, 15f);
        yield return Steps.Do("open the season", () => Home.Menu.touchRankVs());
        yield return Steps.WaitUntil("this season's list fills", () => Rows(Panel<RankVsSeasonPanel>(Home.Menu.panelRankVs)?.content) == 12, 10f);
        yield return Steps.WaitFrames(5);
        yield return Steps.Assert("the count-down reads 1 day and 02:03:0x",
            () => Panel<RankVsSeasonPanel>(Home.Menu.panelRankVs) is { dayText.Value: "1", cdText.Value: var t } && t.StartsWith("02:03:0", StringComparison.Ordinal));
        yield return Steps.Screenshot(SeasonShot);
        yield return Steps.Do("choose last season", () =>
            Home.Menu.panelRankVs!.GetComponentsInChildren<RankVsSeasonTab>().First(t => !t.isCurrentSeason).Choose());
        yield return Steps.WaitUntil("last season's list shows the claim on the player's row", () => OwnSeasonRow() is { btnClaim.ActiveSelf: true }, 10f);
        yield return Steps.Do("claim", () => OwnSeasonRow()!.Claim());
        yield return Steps.Assert("the claim button is off until the reply", () => OwnSeasonRow() is { ClaimInteractable: false });
        yield return Steps.WaitUntil("the claimed mark shows", () => OwnSeasonRow() is { claimed.ActiveSelf: true, btnClaim.ActiveSelf: false }, 10f);
        yield return Steps.WaitFrames(10);
        yield return Steps.Screenshot(ClaimedShot);
        yield return Steps.Assert("one claim was sent", () => server!.FramesNamed("VsMatch.ClaimRankReward").Length == 1);
        // In a window the scene ends here rather than at its frame limit.
        yield return Steps.Do("quit", Application.Quit);
    }

    static RankVsItem? OwnSeasonRow() => Home.Menu.panelRankVs?.GetComponentsInChildren<RankVsItem>()
        .FirstOrDefault(r => r.IsAlive && r._uid == TestAccount.Uid);
}
