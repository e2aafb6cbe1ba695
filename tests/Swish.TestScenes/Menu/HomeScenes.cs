using System.Globalization;
using System.Text.Json;
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;
using Swish.TestScenes.Score;

namespace Swish.TestScenes.Menu;

/// <summary>
/// The game as a player starts it: the loading screen, then the home screen. "home-tour" (offline) looks at the
/// single tab, the mini-games tab, the settings panel and a locked mode's panel, plays an arcade game by script to
/// its end and comes HOME; "menu-online" opens the mini-games' gate against the fake web service.
/// </summary>
public static class HomeScenes
{
    public const string Tour = "home-tour";
    public const string Online = "menu-online";
    public const string SingleShot = Tour + "-single";
    public const string MiniShot = Tour + "-mini";
    public const string LevelsShot = Tour + "-levels";
    public const string SettingsShot = Tour + "-settings";
    public const string LockedShot = Tour + "-locked";
    public const string EndShot = Tour + "-end";
    public const string BackShot = Tour + "-back";
    public const string OnlineShot = Online + "-mini";

    /// <summary>Balls of the scripted arcade game: enough for a goal, short enough for a test.</summary>
    public const int ArcadeBalls = 3;

    /// <summary>Levels passed in the online scene: every mini-game's level lock is open.</summary>
    public const int PassedLevels = 24;

    static FakeWebService? web;

    static HomeScenes() => Host.OnReset(() =>
    {
        web?.Dispose();
        web = null;
    });

    static MenuScene.Parts Home => MenuScene.Last!;

    static bool OnHome() => SceneManager.ActiveSceneName == MenuController.SceneName && MenuScene.Last?.Menu is { IsAlive: true };

    /// <summary>The first locked single mode's button (the stage limits lock some until levels are passed).</summary>
    public static ButtonHome? LockedSingle() => Home.Singles.FirstOrDefault(b => MenuController.isModeLocked((int)b.singleMode));

    static Step Keep() => Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));

    /// <summary>A press and release in the middle of a control found when the step runs.</summary>
    internal static IEnumerable<Step> TapOn(string what, Func<Component?> control)
    {
        Vector2 at = default;
        yield return Steps.Do("press " + what, () =>
        {
            at = ArcadePlayer.CentreOf(control() ?? throw new InvalidOperationException(what + " is missing"));
            Input.Inject(InputEvent.Press(at));
        });
        yield return Steps.WaitFrames(1);
        yield return Steps.Do("release " + what, () => Input.Inject(InputEvent.Release(at)));
        yield return Steps.WaitFrames(3);
    }

    static Step CloseDialogs() => Steps.Do("close the dialogs", () =>
    {
        foreach (var d in SceneObject.FindAll<MessageDialog>())
            d.Close();
    });

    static string? DialogText() => SceneObject.FindFirst<MessageDialog>()?.message?.Value;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Tour,
            Description = "the game from its loading screen: home tabs, settings, a locked mode, an arcade game played to its end, HOME",
            Build = StartScreen.Build,
            Steps = TourSteps().ToList(),
        };
        yield return new TestScene
        {
            Name = Online,
            Description = "the home screen against the fake web service: the mini-games' gate open, the badge counting them",
            Build = BuildOnline,
            Steps = OnlineSteps().ToList(),
        };
    }

    static IEnumerable<Step> TourSteps()
    {
        yield return Keep();
        yield return Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Steps.WaitFrames(30);
        yield return Steps.Assert("the single tab is open", () => Home.Menu is { status: MenuController.Status.MAIN, mainSingle.ActiveSelf: true });
        yield return Steps.Screenshot(SingleShot);

        foreach (var s in TapOn("the levels tab", () => Home.Tabs[1]))
            yield return s;
        yield return Steps.Assert("the levels tab shows the first level", () => Home.Menu is { status: MenuController.Status.LEVELS, panelLevels.ActiveSelf: true }
            && SceneObject.FindFirst<LevelsPageManager>() is { levelList.Count: > 0 });
        yield return Steps.Screenshot(LevelsShot);
        foreach (var s in TapOn("the mini-games tab", () => Home.Tabs[2]))
            yield return s;
        yield return Steps.WaitReal(1.2f);
        yield return Steps.Assert("the mini-games tab is open", () => Home.Menu is { status: MenuController.Status.MINI_GAMES, panelMini.ActiveSelf: true });
        yield return Steps.Assert("offline, the lucky shot shows the network mark",
            () => Home.Minis[0] is { shownStatus: MiniGameCouldStatus.NET, netIcon.SceneObject.ActiveSelf: true });
        yield return Steps.Screenshot(MiniShot);
        foreach (var s in TapOn("the lucky shot", () => Home.Minis[0]))
            yield return s;
        yield return Steps.Assert("the gate says the server is unreachable", () => DialogText() == MenuController.ServerUnreachable);
        yield return CloseDialogs();
        yield return Steps.WaitFrames(3);

        foreach (var s in TapOn("the settings button", () => Home.SettingsButton))
            yield return s;
        yield return Steps.WaitFrames(20);
        yield return Steps.Assert("the settings panel is open", () => Home.Menu is { status: MenuController.Status.CONFIG, panelSettings.ActiveSelf: true });
        yield return Steps.Screenshot(SettingsShot);
        yield return Steps.Do("close the settings", () => Home.Menu.touchConfig());
        yield return Steps.WaitFrames(3);

        foreach (var s in TapOn("the single tab", () => Home.Tabs[0]))
            yield return s;
        yield return Steps.Do("scroll the row to its start", () => Home.Single.RowX = 0f);
        yield return Steps.WaitFrames(2);
        yield return Steps.Assert("a single mode is locked", () => LockedSingle() is { isLocked: true });
        yield return Steps.Do("tap the locked mode", () => LockedSingle()!.OnClick());
        yield return Steps.WaitFrames(20);
        yield return Steps.Assert("the locked-mode panel tells the levels to pass",
            () => Home.Menu.panelLocked!.ActiveSelf && Home.Locked.textHint!.Value.StartsWith("Pass Level ", StringComparison.Ordinal));
        yield return Steps.Screenshot(LockedShot);
        yield return Steps.Do("close the locked-mode panel", () => Home.Locked.Close());

        foreach (var s in TapOn("ARCADE", () => Home.Singles[0]))
            yield return s;
        yield return Steps.WaitUntil("the arcade opens", () => SceneManager.ActiveSceneName == ArcadeScenes.Arcade && ArcadeScenes.Last?.Mode is { IsAlive: true }, 20f);
        yield return Steps.Do("a scripted player with a short game", () =>
        {
            var (parts, mode) = ArcadeScenes.Last!.Value;
            mode.startBallsCount = ArcadeBalls;
            mode.ResetData();
            ArcadeTestScenes.AddPlayer(parts, mode).FactorFor = static n => n == 0 ? 1f : 0.6f;
        });
        yield return Steps.WaitUntil("the start panel shows", () => ArcadeScenes.Last!.Value.Mode.startPanel!.ActiveSelf, 20f);
        yield return Steps.WaitFrames(3);
        foreach (var s in TapOn("START", () => ArcadeScenes.Last!.Value.Parts.StartButton))
            yield return s;
        yield return Steps.WaitUntil("the complete panel shows", () => ArcadeScenes.Last!.Value.Parts.Driver.completePanel!.ActiveSelf, 300f);
        yield return Steps.WaitFrames(30);
        yield return Steps.Screenshot(EndShot);
        foreach (var s in TapOn("HOME", () => CommonUtil.getChildByName(ArcadeScenes.Last!.Value.Parts.CompletePanel, "Home", false)?.GetComponent<Button>()))
            yield return s;
        yield return Steps.WaitUntil("the home screen is back", OnHome, 20f);
        yield return Steps.WaitFrames(30);
        yield return Steps.Assert("on the single tab", () => Home.Menu is { status: MenuController.Status.MAIN, mainSingle.ActiveSelf: true });
        yield return Steps.Assert("the arcade's best score shows on its button",
            () => Home.Singles[0].textHighScore!.Value == DataBestScore.getInstance().getBestScore((int)SingleMode.ARCADE).ToString(CultureInfo.InvariantCulture));
        yield return Steps.Screenshot(BackShot);
        // In a window the tour ends here rather than at its frame limit.
        yield return Steps.Do("quit", Application.Quit);
    }

    // ---- against the fake web service ----

    static void BuildOnline()
    {
        web?.Dispose();
        web = new FakeWebService { Handler = Answer };
        CustomConfig.Use(homeUrl: web.BaseUrl);
        StartScreen.Build();
    }

    /// <summary>The web service of a player who played the lucky shot a moment ago and nothing else.</summary>
    static (int, string) Answer(string path)
    {
        var now = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        if (path.StartsWith("/login?", StringComparison.Ordinal))
            return (200, $"{{\"ret\":0,\"uid\":{TestAccount.Uid},\"did\":{TestAccount.Did},\"lver\":\"\",\"fu\":0,\"showrank\":1,\"pushls\":0,\"promrate\":0,\"openfuncs\":[]}}");
        if (path.StartsWith("/queryuser?", StringComparison.Ordinal))
            return (200, FakeWebService.UserReply(new Dictionary<string, string> { ["lucky"] = now }));
        if (path.StartsWith("/time?", StringComparison.Ordinal))
            return (200, JsonSerializer.Serialize(new { time = now }));
        if (path.StartsWith("/serveropentime?", StringComparison.Ordinal))
            return (200, JsonSerializer.Serialize(new { time = "2020-01-01 00:00:00" }));
        return (404, "");
    }

    static IEnumerable<Step> OnlineSteps()
    {
        yield return Keep();
        yield return Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Steps.WaitUntil("the web time and the user query are in",
            () => TimeManager.instance?.isDateTimeInited() == true && ProfileController.instance is { userInited: true }, 15f);
        yield return Steps.Do("a player who passed the first 24 levels", () =>
        {
            for (int level = 1; level <= PassedLevels; level++)
                DataLevels.getInstance().Pass(level, 100, 3);
        });
        foreach (var s in TapOn("the mini-games tab", () => Home.Tabs[2]))
            yield return s;
        yield return Steps.WaitReal(1.5f);
        yield return Steps.Assert("the drop-ball and the pinball play free", () =>
            Home.Minis.Single(m => m.miniGameMode == MiniGameMode.DROP) is { shownStatus: MiniGameCouldStatus.OK, textPlay.SceneObject.ActiveSelf: true }
            && Home.Minis.Single(m => m.miniGameMode == MiniGameMode.PINBALL).shownStatus == MiniGameCouldStatus.OK);
        yield return Steps.Assert("the lucky shot, played today, asks for an advert",
            () => Home.Minis[0] is { shownStatus: MiniGameCouldStatus.AD, adNode.ActiveSelf: true, textPlayAd.SceneObject.ActiveSelf: true });
        yield return Steps.Assert("the long shot, pyramid and stair are not open",
            () => Home.Minis.Where(m => m.miniGameMode is MiniGameMode.LONG or MiniGameMode.PYRAMID or MiniGameMode.STAIR)
                .All(m => m.shownStatus == MiniGameCouldStatus.NOT_OPEN && !m.textPlay!.SceneObject.ActiveSelf));
        yield return Steps.Assert("the badge counts the two free games", () => Home.Badge is { count: 2, numNode.ActiveSelf: true } && Home.Badge.numText!.Value == "2");
        yield return Steps.Screenshot(OnlineShot);
        foreach (var s in TapOn("the stair", () => Home.Minis.Single(m => m.miniGameMode == MiniGameMode.STAIR)))
            yield return s;
        yield return Steps.Assert("the stair is not open yet", () => DialogText() == MenuController.NotOpenYet);
        yield return CloseDialogs();
        foreach (var s in TapOn("the versus tab", () => Home.Tabs[3]))
            yield return s;
        yield return Steps.Assert("the versus tab waits for the server list", () => DialogText() == MenuController.TryingToConnect
            && Home.Menu.status == MenuController.Status.MINI_GAMES && Home.Tabs[2].selected);
        yield return CloseDialogs();
    }
}
