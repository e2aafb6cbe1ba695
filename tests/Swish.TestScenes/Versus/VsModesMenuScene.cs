using network;
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;
using Swish.TestScenes.Menu;

namespace Swish.TestScenes.Versus;

/// <summary>
/// Every versus mode from the home screen against the fakes on 127.0.0.1: the mode's tab opens once enough levels
/// are passed (none for the arcade, then 1, 3 and 7), its first card's MATCH asks the server, the server pushes an
/// opponent, and the matching screen loads the mode's scene; back home, the next mode's levels are passed.
/// </summary>
public static class VsModesMenuScene
{
    public const string Name = "vs-modes-menu";
    public const ulong Coins = 5_000;
    public const ulong Opponent = 903;

    public static FakeVersus Fake => VsMatchFakes.Fake;

    static MenuScene.Parts Home => MenuScene.Last!;

    static ButtonVsMode? Tab(VsMode mode) =>
        VsPanel.instance?.tabsNode?.rootNode?.Children.Select(c => c.SceneObject.GetComponent<ButtonVsMode>()).FirstOrDefault(b => b?._mode == (int)mode);

    static VsLevelItem? FirstCard(VsMode mode) =>
        VsPanel.instance?._pages.GetValueOrDefault(mode)?.GetComponent<VsPageManager>()?.levelList.FirstOrDefault()?.GetComponent<VsLevelItem>();

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "each versus mode from the home screen: its tab opened by passed levels, a card's MATCH, the pushed opponent and the mode's scene, against fakes on 127.0.0.1",
            Build = Build,
            Steps = Steps().ToList(),
            MaxFrames = 60 * 300,
        };
    }

    static void Build()
    {
        VsMatchFakes.Start(1, 200);
        Fake.ServeMatch(0, FakeVersus.Match(4545, FakeVersus.Opponent(Opponent, "Ivy", avatar: 4)), pushDelayMs: 500);
    }

    static IEnumerable<Step> Steps()
    {
        yield return Swish.TestScenes.Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));
        yield return Swish.TestScenes.Steps.WaitUntil("the home screen opens", VsMatchFakes.OnHome, 20f);
        yield return Swish.TestScenes.Steps.WaitUntil("the game server login is done", () => NetworkManagerC.instance is { IsLoggedin: true, VersionSatisfy: true } n && n.isSynced(), 15f);
        // The fake web service opens the servers "now" by its own clock; the versus tab stays shut until the game's clock is past it.
        yield return Swish.TestScenes.Steps.WaitUntil("the servers are open by the game's clock", () =>
            TimeManager.instance is { } t && t.ServerOpenTime != TimeManager.Unknown && t.ServerOpenTime <= t.getDateTime(), 15f);
        yield return Swish.TestScenes.Steps.Do("the server pushes the coins", () => Fake.PushCoins(Coins));
        yield return Swish.TestScenes.Steps.WaitUntil("the coins are in", () => DataPlayer.getInstance().numCoin == (long)Coins, 10f);
        var tabs = VsModes.Tabs;
        for (int i = 0; i < tabs.Length; i++)
        {
            int k = i;
            var (mode, _) = tabs[k];
            string scene = PanelMatch.SceneOf(mode)!;
            int? nextLimit = k + 1 < tabs.Length ? tabs[k + 1].levelLimit : null;
            foreach (var s in HomeScenes.TapOn("the versus tab", () => Home.Tabs[3]))
                yield return s;
            yield return Swish.TestScenes.Steps.WaitUntil("the versus screen shows its mode tabs", () => Home.Menu.status == MenuController.Status.MULTI && Tab(mode) != null, 5f);
            yield return Swish.TestScenes.Steps.WaitFrames(20);
            yield return Swish.TestScenes.Steps.Assert($"the {mode} tab is open, the next one still locked", () =>
                Tab(mode) is { isLocked: false } && (nextLimit == null || Tab(tabs[k + 1].mode) is { isLocked: true }));
            foreach (var s in HomeScenes.TapOn($"the {mode} tab", () => Tab(mode)?.button))
                yield return s;
            yield return Swish.TestScenes.Steps.WaitUntil($"the {mode} page shows its first card open", () =>
                VsPanel.instance is { } p && p.Mode == mode && FirstCard(mode) is { isLocked: false, buttonMatch.ActiveSelf: true }, 5f);
            yield return Swish.TestScenes.Steps.Do("press MATCH on the card", () => FirstCard(mode)!.TouchMatch());
            yield return Swish.TestScenes.Steps.WaitUntil($"the server is asked for a {mode} match", () =>
                Fake.MatchRequests.Length == k + 1 && Fake.MatchRequests[k].Mode == (uint)mode, 10f);
            yield return Swish.TestScenes.Steps.WaitUntil($"\"{scene}\" opens", () => SceneManager.ActiveSceneName == scene, 30f);
            yield return Swish.TestScenes.Steps.WaitFrames(10);
            yield return Swish.TestScenes.Steps.Assert("its driver plays the mode against the pushed opponent", () =>
                GameVsController.instance is { } d && d.levelCode == (int)mode
                && VsController.instance!.OtherPlayers.Count == 1 && VsController.instance.OtherPlayers[0].Uid == (long)Opponent);
            yield return Swish.TestScenes.Steps.Do("pass the levels the next mode asks for, and go home", () =>
            {
                for (int level = DataLevels.getInstance().Count + 1; level <= (nextLimit ?? 0); level++)
                    DataLevels.getInstance().Pass(level, 100, 3);
                SceneManager.LoadScene(MenuController.SceneName);
            });
            yield return Swish.TestScenes.Steps.WaitUntil("the home screen is back", VsMatchFakes.OnHome, 20f);
        }
    }
}
