/*
 * Walks through the home screen's versus side against local fake servers: mode tabs, level cards,
 * matchmaking, records and daily tasks. Build prepares every server answer in advance and then
 * opens the start screen; the steps log in, press the game's own controls and wait for those
 * answers to appear in the UI. The three fakes live in static fields so that Build, the steps and
 * the reset callback share them. The scene changes several times on the way, so the step runner is
 * kept alive first, and the home parts are looked up anew at each use.
 */
using network;
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;
using Swish.TestScenes.Menu;

namespace Swish.TestScenes.Versus;

/// <summary>
/// The home screen's versus side against the fakes on 127.0.0.1: the versus tab's mode tabs and level cards, a match
/// whose opponent the server pushes (the column spins, then stops on him, and the bets fly), then the records and the
/// daily versus tasks.
/// </summary>
public static class VsMenuScene
{
    public const string Name = "vs-menu";
    public const ulong Coins = 5_000;
    public const int OpponentAvatar = 5;
    public const string OpponentName = "Rex";

    static FakeWebService? web;
    static FakeGameServer? server;
    static FakeVersus? fake;

    /// <summary>
    /// Ties the fakes to the host's reset, so their servers do not stay running after the scene is
    /// over.
    /// </summary>
    static VsMenuScene() => Host.OnReset(StopFakes);

    /// <summary>
    /// Can be called at any time, even twice in a row: the fields are nulled after disposal and the
    /// null checks skip fakes that were not started.
    /// </summary>
    static void StopFakes()
    {
        web?.Dispose();
        server?.Dispose();
        web = null;
        server = null;
        fake = null;
    }

    /// <summary>
    /// Looked up on every access because the steps open the home screen twice, and a stored
    /// reference would still point at the first one.
    /// </summary>
    static MenuScene.Parts Home => MenuScene.Last!;
    static PanelMatch Match => Home.Menu.panelMatch!.GetComponent<PanelMatch>()!;
    static VsMatchAvatarScroll Column => Match.avatarScroll!;

    /// <summary>
    /// The scene name alone is not enough: the menu object must also exist and be alive, since Last
    /// may still hold the parts of a home screen already unloaded.
    /// </summary>
    static bool OnHome() => SceneManager.ActiveSceneName == MenuController.SceneName && MenuScene.Last?.Menu is { IsAlive: true };

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "versus tab, cards, a match against a pushed opponent (spin, stop, coins), records and daily versus tasks, against fakes on 127.0.0.1",
            Build = Build,
            Steps = Steps().ToList(),
        };
    }

    static void Build()
    {
        // A run that ended early may have left its fakes open, so they are closed before new ones
        // start.
        StopFakes();
        // The game server's clock is the real one, so that its daily tasks are today's by the web clock too.
        server = new FakeGameServer { TimeNow = (ulong)DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        web = new FakeWebService();
        // The account registers itself with both servers, so they must exist first; the object
        // itself is not needed afterwards.
        _ = new TestAccount(web, server);
        fake = new FakeVersus(server);
        // The 1500 ms delay keeps the search going long enough for the steps to see the column
        // spin before the opponent arrives.
        fake.ServeMatch(0, FakeVersus.Match(4242, FakeVersus.Opponent(901, OpponentName, avatar: OpponentAvatar, exp: 2_500)), pushDelayMs: 1500);
        // Played 5400 s, an hour and a half, before the server's present time.
        var record = new VsMatch.RecordsResp.Types.RecordItem { Level = 1, Time = (uint)(server.TimeNow - 5400) };
        // Uid 0 is the local player. He gains the 100 coins that the opponent's row loses.
        record.Players.Add(new VsMatch.RecordsResp.Types.VsRecordPlayerInfo { Uid = 0, Score = 34, Money = 100 });
        record.Players.Add(new VsMatch.RecordsResp.Types.VsRecordPlayerInfo { Uid = 901, Uname = OpponentName, Avatar = OpponentAvatar, Exp = 2_500, Score = 28, Money = -100 });
        // The same record is listed twice on purpose: the records step waits for exactly two rows.
        fake.Reply("VsMatch.Records", new VsMatch.RecordsResp { Items = { record, record } });
        // The tasks are dated to the start of the server's current day, which is why its clock was
        // set to real time above.
        var tasks = new DailyTask.QueryResp { Time = FakeVersus.DayStart(server.TimeNow) };
        // Four tasks give the four rows awaited later, and their scores of 35, 0, 12 and 70 must
        // leave at least one reward to claim, or the last assertion fails.
        foreach (var (id, score) in new[] { (1, 35), (2, 0), (4, 12), (6, 70) })
            tasks.Tasks.Add(FakeVersus.DailyTaskItem(id, score, id == 6 ? 3 : 1, (10, 5), (30, 10), (60, 20)));
        fake.Reply("DailyTask.Query", tasks);
        // The address must be set before the start screen is built, so that the login goes to the
        // fake web service.
        CustomConfig.Use(homeUrl: web.BaseUrl);
        StartScreen.Build();
    }

    /// <summary>
    /// Loading a scene would otherwise destroy the object that runs the steps, and the test would
    /// stop there; so this is the first step.
    /// </summary>
    static Step Keep() => Swish.TestScenes.Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));

    static IEnumerable<Step> Steps()
    {
        yield return Keep();
        yield return Swish.TestScenes.Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Swish.TestScenes.Steps.WaitUntil("the game server login is done", () => NetworkManagerC.instance is { IsLoggedin: true, VersionSatisfy: true }, 15f);
        yield return Swish.TestScenes.Steps.Do("the server pushes the coins", () => fake!.PushCoins(Coins));
        yield return Swish.TestScenes.Steps.WaitUntil("the coins are in", () => DataPlayer.getInstance().numCoin == (long)Coins, 10f);
        // The tab is passed as a lambda because the step list is built before any home screen
        // exists; Home.Tabs read here directly would fail.
        foreach (var s in HomeScenes.TapOn("the versus tab", () => Home.Tabs[3]))
            yield return s;
        yield return Swish.TestScenes.Steps.WaitFrames(20);
        // Counting the selected buttons also catches two tabs lit at once, which checking the
        // arcade tab alone would miss.
        yield return Swish.TestScenes.Steps.Assert("the versus screen shows four tabs, the arcade selected", () =>
            Home.Menu.status == MenuController.Status.MULTI && VsPanel.instance is { Mode: VsMode.ARCADE } panel
            && panel.tabsNode!.rootNode!.Children.Select(c => c.SceneObject.GetComponent<ButtonVsMode>()!).Count(b => b.isSelected) == 1
            && panel.tabsNode.rootNode.ChildCount == 4);
        yield return Swish.TestScenes.Steps.Assert("the arcade page's first card is focused with its bet and match button", () =>
            VsPanel.instance!._pages[VsMode.ARCADE].GetComponent<VsPageManager>()!.levelList[0].GetComponent<VsLevelItem>() is
            { isFocused: true, isLocked: false, buttonMatch.ActiveSelf: true } card && card.betTexts[0]!.Value == "100");
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-cards");
        // Calls the card's handler directly instead of tapping the screen, so this step does not
        // depend on where the card is drawn.
        yield return Swish.TestScenes.Steps.Do("press MATCH on the card", () =>
            VsPanel.instance!._pages[VsMode.ARCADE].GetComponent<VsPageManager>()!.levelList[0].GetComponent<VsLevelItem>()!.TouchMatch());
        // Waits for real speed, not only for the state, so that the screenshot shows a moving
        // column.
        yield return Swish.TestScenes.Steps.WaitUntil("the column spins", () => Column.state == VsMatchAvatarScroll.ScrollState.Scroll && Column.scrollSpeed > 500f, 10f);
        yield return Swish.TestScenes.Steps.Assert("the screen searches", () => Match.state == PanelMatch.PanelMatchState.Matching && Match.matchingNode!.ActiveSelf);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-spin");
        yield return Swish.TestScenes.Steps.WaitUntil("the opponent is found", () => Match.state == PanelMatch.PanelMatchState.Matched, 10f);
        yield return Swish.TestScenes.Steps.WaitUntil("the column stops", () => Column.state == VsMatchAvatarScroll.ScrollState.Stopped, 15f);
        // avatarIdxes turns the avatar id into its place in the column, so the check holds however
        // the avatars are arranged.
        yield return Swish.TestScenes.Steps.Assert("on the opponent's avatar, with his name", () =>
            Column.PositionInView == Column.avatarIdxes[OpponentAvatar] && Match.nameOp!.Value == OpponentName);
        // Timed to fall while the coins are in the air: the next check looks for FlyIcon children
        // of the match panel.
        yield return Swish.TestScenes.Steps.WaitReal(0.7f);
        yield return Swish.TestScenes.Steps.Assert("the bets fly into the prize", () =>
            Match.winCoinNode!.ActiveSelf && Match.avatarOpNode!.ActiveSelf && Match.Transform.Children.Any(c => c.SceneObject.Name == "FlyIcon"));
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-stop");
        yield return Swish.TestScenes.Steps.WaitUntil("the arcade versus scene is asked for", () => Match.sceneAsked == "gameVsArcade", 10f);
        // Being asked for and being active are separate waits, so a failure shows whether the
        // request or the load went wrong.
        yield return Swish.TestScenes.Steps.WaitUntil("the arcade versus match opens", () => SceneManager.ActiveSceneName == "gameVsArcade", 10f);
        yield return Swish.TestScenes.Steps.Do("back home", () => SceneManager.LoadScene(MenuController.SceneName));
        yield return Swish.TestScenes.Steps.WaitUntil("the home screen is back", OnHome, 20f);
        // The home screen has been loaded afresh, so the versus tab has to be chosen again before
        // VsPanel is used.
        foreach (var s in HomeScenes.TapOn("the versus tab", () => Home.Tabs[3]))
            yield return s;
        yield return Swish.TestScenes.Steps.WaitFrames(20);
        yield return Swish.TestScenes.Steps.Do("the records", () => VsPanel.instance!.TouchRecords());
        // Both conditions are needed: the loading sign gone shows that the answer came, and two
        // children show that its rows were built.
        yield return Swish.TestScenes.Steps.WaitUntil("the records arrive", () =>
            Home.Menu.panelVsRecords!.GetComponent<VsRecordsPanel>() is { loadingNode.ActiveSelf: false } p && p.content!.ChildCount == 2, 10f);
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-records");
        yield return Swish.TestScenes.Steps.Do("close them, open the daily versus tasks", () =>
        {
            Home.Menu.panelVsRecords!.GetComponent<VsRecordsPanel>()!.Close();
            Home.Menu.openVsChallenge();
        });
        // The countdown's value depends on the time of day, so only its form is checked, such as
        // 05:42:10.
        yield return Swish.TestScenes.Steps.WaitUntil("four task rows and the countdown", () =>
            Home.Menu.panelVsChallenge!.GetComponent<ChallengeVsModePanel>() is { items.Count: 4 } p && System.Text.RegularExpressions.Regex.IsMatch(p.cdText!.Value, "^[0-9]{2}:[0-9]{2}:[0-9]{2}$"), 10f);
        yield return Swish.TestScenes.Steps.Assert("a claim is offered", () => ChallengeVsModeController.instance!.NotiNum() >= 1);
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-tasks");
        yield return Swish.TestScenes.Steps.Do("quit", Application.Quit);
    }
}
