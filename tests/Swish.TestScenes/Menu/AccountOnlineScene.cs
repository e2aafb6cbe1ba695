using System.Globalization;
using System.Text;
using Google.Protobuf;
using network;
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;

namespace Swish.TestScenes.Menu;

/// <summary>
/// The first scene against the fake web service and game server on 127.0.0.1: the loading screen, then an account
/// page (ids, switches, play times, coins), the login reward offered and claimed (its coins fly, the coin push sets
/// the balance), and the fetched practice and season lists as plain rows.
/// </summary>
public static class AccountOnlineScene
{
    public const string Name = "account-online";
    public const int Reward = 300;
    public const long Balance = 1_000;
    public const int PracticeLevel = 1;
    public const int PracticeDays = 7;
    public const int SeasonMode = 9701;
    public const ulong SeasonEnd = 1_900_000_000;

    /// <summary>No scene of that name: the loading screen keeps the window.</summary>
    const string StayOnLoading = "account-page";

    static FakeWebService? web;
    static FakeGameServer? server;
    static Text? page;
    static StartScreen? loading;

    static AccountOnlineScene() => Host.OnReset(StopFakes);

    static void StopFakes()
    {
        web?.Dispose();
        server?.Dispose();
        web = null;
        server = null;
        page = null;
        loading = null;
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "loading screen, account page, login reward claimed, practice and season rows, against fakes on 127.0.0.1",
            Build = Build,
            Steps =
            [
                Steps.WaitFrames(2),
                // A slow first frame (the art is made then) may already find the configuration read and the
                // packed files still unpacking: either line is the loading screen's.
                Steps.Assert("the loading screen shows its line", () =>
                    SceneObject.FindFirst<StartScreen>()?.text?.Value is StartScreen.LoadingText or StartScreen.UnpackText),
                Steps.Screenshot(Name + "-loading"),
                Steps.WaitUntil("the web login and user query are done", () => ProfileController.instance is { loggedIn: true, userInited: true }, 10f),
                Steps.Assert("the test account's ids", () => DataPlayer.getInstance() is { uid: TestAccount.Uid, deviceId: TestAccount.Did }),
                Steps.WaitUntil("the game server login is done", () => NetworkManagerC.instance is { IsLoggedin: true }, 10f),
                // The home screen's reward service starts once the player is on the game server.
                Steps.Do("start the login reward", () =>
                    new SceneObject("LoginReward").AddComponent<LoginRewardController>().panelTemplate = LoginRewardPanel.BuildTemplate()),
                Steps.WaitUntil("the login reward is offered", () => LoginRewardPanel.instance != null, 10f),
                Steps.WaitFrames(10),
                Steps.Assert("the panel offers the reward", () => LoginRewardPanel.instance!.rewardText!.Value == "300"),
                Steps.Screenshot(Name + "-reward"),
                Steps.Do("claim", () => LoginRewardPanel.instance!.Claim()),
                Steps.WaitUntil("the claim is granted", () => LoginRewardController.instance!.reward == 0, 5f),
                Steps.WaitFrames(12),
                Steps.Assert("the streak and the close button show", () => LoginRewardPanel.instance is { streakNode.ActiveSelf: true, closeButton.ActiveSelf: true }),
                Steps.Screenshot(Name + "-claimed"),
                Steps.WaitUntil("the coin push sets the balance", () => DataPlayer.getInstance().numCoin == Balance + Reward, 5f),
                Steps.Do("close the panel and fetch the lists", () =>
                {
                    LoginRewardPanel.instance?.Close();
                    RankController.instance!.RequestForPractice(PracticeLevel, PracticeDays);
                    RankVsController.instance!.RankReq(SeasonMode, true);
                }),
                Steps.WaitUntil("both lists arrive", () =>
                    RankController.instance!.getRankPractice(PracticeLevel, PracticeDays).Count > 0
                    && RankVsController.instance!.getRankVs(SeasonMode, (long)SeasonEnd).Count == 2, 10f),
                Steps.WaitReal(0.5f),
                Steps.Assert("the page shows the rows", () => page?.Value.Contains("season 1  Cy", StringComparison.Ordinal) == true),
                Steps.Screenshot(Name + "-lists"),
            ],
        };
    }

    static void Build()
    {
        StopFakes();
        server = new FakeGameServer();
        web = new FakeWebService();
        _ = new TestAccount(web, server);
        server.ServeLoginReward(Reward, streak: 2, balance: Balance);
        server.On("VsMatch.Rank", _ => FakeGameServer.Answer.Reply(new VsMatch.RankResp
        {
            SeasonEndtime = SeasonEnd,
            EnableReward = true,
            Items =
            {
                new VsMatch.RankResp.Types.RankItem { Rank = 1, Uid = 3, Uname = "Cy", Avatar = 5, Win = 40 },
                new VsMatch.RankResp.Types.RankItem { Rank = 2, Uid = (ulong)TestAccount.Uid, Uname = "you", Avatar = 1, Win = 12 },
            },
        }.ToByteArray()));
        CustomConfig.Use(homeUrl: web.BaseUrl);

        // The account page is drawn over the first scene: the loading screen stays instead of opening the home screen.
        StartScreen.Build(StayOnLoading);
        var canvas = UIFactory.Canvas("AccountCanvas");
        var coins = new SceneObject("CoinNode", canvas.Transform).AddComponent<CoinNode>();
        coins.iconCoin = UIFactory.Image("Coin", canvas.Transform, new Vector2(-440f, 880f), new Vector2(80f, 80f), Color.White,
            Resources.Load<Sprite>("Sprites/ui/coin_icon")).SceneObject;
        page = DialogViews.Label("Account", canvas.Transform, new Vector2(0f, 120f), new Vector2(1000f, 1500f), "", 34, Color.White);
        page.SceneObject.AddComponent<AccountPage>();
    }

    /// <summary>The account as plain lines, refreshed four times a second once the loading screen and the web login are done.</summary>
    sealed class AccountPage : Component
    {
        float next;

        protected override void Update()
        {
            // The loading screen has the window to itself until it has done its part.
            loading ??= SceneObject.FindFirst<StartScreen>();
            if (Time.RealTime < next || page == null || loading is not { done: true } || ProfileController.instance is not { loggedIn: true } profile)
                return;
            next = Time.RealTime + 0.25f;
            page.Value = Describe(profile);
        }
    }

    static string Describe(ProfileController profile)
    {
        var p = DataPlayer.getInstance();
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.AppendLine(c, $"uid {p.uid}   device {p.deviceId}   coins {p.numCoin}");
        s.AppendLine(c, $"force update {p.isForceUpdate}  show rank {p.isShowRank}  push lucky {p.isPushLuckyShot}  rate {p.isPromRate}");
        s.AppendLine(c, $"open: {string.Join(" ", p.openFuncs)}   user query {(profile.userInited ? "done" : "waiting")}");
        foreach (var mode in new[] { MiniGameMode.LUCKY, MiniGameMode.LONG, MiniGameMode.PYRAMID })
        {
            var t = p.getMiniGamePlayTime(mode);
            s.AppendLine(c, $"{ProfileController.MiniGameName(mode)} played {(t == DateTime.MaxValue ? "never" : t.ToString(ProfileController.TimeFormat, c))}");
        }
        if (RankController.instance is { } rank)
            foreach (var row in rank.getRankPractice(PracticeLevel, PracticeDays))
                s.AppendLine(c, $"practice {row.rank}  {row.uname}  {row.score}");
        if (RankVsController.instance is { } vs)
            foreach (var row in vs.getRankVs(SeasonMode, (long)SeasonEnd))
                s.AppendLine(c, $"season {row.rank}  {row.uname}  {row.money}  claimed {row.isClaimed}");
        return s.ToString();
    }
}
