/*
 * Runs two scripted visits to the home screen, each built from the start screen and driven through
 * a list of steps. The iterators are turned into lists up front, but the lambdas inside run only
 * when the runner reaches their step, so they read live game state. Both scripts first keep the
 * runner across the scene change and wait for the home screen, then write saved data, open a tab
 * or panel, and compare what shows with what was written. The star script shares the wallet
 * baseline in gemsBefore between its steps; both end by quitting the application.
 */
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Menu;

/// <summary>
/// The home screen's rewards as a player sees them. "meta-new-stars" seeds best scores for three arcade stars and one
/// time-attack star and watches the stars fly and land, one mode per opening of the single tab. "meta-challenges"
/// finishes three of the day's challenges, claims one, then five for the first gift box.
/// </summary>
public static class MetaScenes
{
    public const string NewStars = "meta-new-stars";
    public const string Challenges = "meta-challenges";
    public const string FlightShot = NewStars + "-flight";
    public const string LandedShot = NewStars + "-landed";
    public const string PanelShot = Challenges + "-panel";
    public const string GiftShot = Challenges + "-gift";

    /// <summary>
    /// Read afresh at each use, and null until a menu has been built, so steps may touch it only
    /// after the OnHome wait has passed.
    /// </summary>
    static MenuScene.Parts Home => MenuScene.Last!;

    /// <summary>
    /// The scene name alone is not enough: the menu must also exist and be alive before a step can
    /// press anything on it.
    /// </summary>
    static bool OnHome() => SceneManager.ActiveSceneName == MenuController.SceneName && MenuScene.Last?.Menu is { IsAlive: true };

    /// <summary>
    /// The star count stored as already displayed for the mode, 0 when nothing is stored. The
    /// checks follow it to see how many stars have landed.
    /// </summary>
    static int Shown(SingleMode mode) => Prefs.GetInt(ButtonHome.DisplayKey((int)mode), 0);

    /// <summary>
    /// Has to run before the home screen loads. The runner lives on a scene object, and unless that
    /// object is kept, the load would take it and the remaining steps away.
    /// </summary>
    static Step Keep() => Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));

    /// <summary>
    /// Wallet before the stars are paid, so that the checks compare differences (30, then 40) and
    /// hold for any starting balance.
    /// </summary>
    static long gemsBefore;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = NewStars,
            Description = "best scores seeded: three stars fly onto the arcade button with 30 gems, then one onto time attack",
            Build = StartScreen.Build,
            Steps = NewStarSteps().ToList(),
        };
        yield return new TestScene
        {
            Name = Challenges,
            Description = "the daily challenge panel: three rows finished, one claimed, then five finished and the first gift opened",
            Build = StartScreen.Build,
            Steps = ChallengeSteps().ToList(),
        };
    }

    static IEnumerable<Step> NewStarSteps()
    {
        yield return Keep();
        yield return Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Steps.WaitReal(1f);
        yield return Steps.Do("seed the best scores: 180 in the arcade, 1000 in time attack", () =>
        {
            // The later checks expect exact counts starting from zero, so a count stored by an
            // earlier run would upset them.
            foreach (var (mode, _) in MenuScene.SingleButtons)
                Prefs.SetInt(ButtonHome.DisplayKey((int)mode), 0);
            var best = DataBestScore.getInstance().bestScores;
            best[(int)SingleMode.ARCADE] = 180;
            // Takes the first score of the mode's config entry, which the last check expects to be
            // worth exactly one star.
            best[(int)SingleMode.TIME] = BSKGameConfig.instance!.getSingleScore((int)SingleMode.TIME)!.scores[0];
            // Must be read before openSingle, which sets the paid stars going.
            gemsBefore = DataPlayer.getInstance().NumGem;
            Home.Single.RowX = 0f;
            Home.Menu.openSingle();
        });
        // Short enough to catch a star in the air. The waits add up: about 0.3 s for the flight,
        // 1.3 s for the first landing, 5.5 s for the third.
        yield return Steps.WaitReal(0.3f);
        yield return Steps.Assert("a star shows over the single tab", () =>
            Home.Menu.mainSingle!.Transform.Children.Any(c => c.SceneObject.Name.StartsWith("newStar", StringComparison.Ordinal)));
        yield return Steps.Screenshot(FlightShot);
        yield return Steps.WaitReal(1.0f);
        yield return Steps.Assert("the first star landed, no gems yet", () => Shown(SingleMode.ARCADE) == 1 && DataPlayer.getInstance().NumGem == gemsBefore);
        yield return Steps.WaitReal(4.2f);
        // The gems come in one sum with the last star, since the check after the first landing
        // still found none. Time attack must still be at 0, which shows that one opening pays one
        // mode.
        yield return Steps.Assert("three stars and 30 gems on the third landing", () =>
            Shown(SingleMode.ARCADE) == 3 && DataPlayer.getInstance().NumGem == gemsBefore + 30 && Shown(SingleMode.TIME) == 0);
        yield return Steps.WaitReal(1.5f);
        yield return Steps.Screenshot(LandedShot);
        yield return Steps.Do("close the reward panel and open the single tab again", () =>
        {
            // Clears the reward panel left by the arcade stars before the tab opens again for the
            // next mode.
            foreach (var p in SceneObject.FindAll<PanelNewStarReward>())
                EngineObject.Destroy(p.SceneObject);
            Home.Menu.openSingle();
        });
        yield return Steps.WaitReal(1.5f);
        // 40 is the arcade's 30 plus 10 for the single time-attack star, both counted from the
        // same baseline.
        yield return Steps.Assert("time attack's star is paid in this opening", () =>
            Shown(SingleMode.TIME) == 1 && DataPlayer.getInstance().NumGem == gemsBefore + 40);
        yield return Steps.Do("quit", Application.Quit);
    }

    static ChallengePanel Panel => Home.Menu.panelChallenge!.GetComponent<ChallengePanel>()!;

    /// <summary>
    /// Completes the first rows by posting each one's own target and condition, so that the "GE"
    /// comparison is met exactly. Stops early if there are fewer rows than asked for.
    /// </summary>
    static void Finish(int count)
    {
        var rows = DataChallenge.getInstance().items;
        for (int i = 0; i < count && i < rows.Count; i++)
            ChallengeController.instance!.Post(rows[i].type, rows[i].cfgId, rows[i].target, AchieveCountType.BIG, ChallengeConditionType.GE, rows[i].condition);
    }

    static IEnumerable<Step> ChallengeSteps()
    {
        yield return Keep();
        yield return Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Steps.WaitUntil("the day's challenges are made", () => DataChallenge.getInstance().items.Count == 10, 5f);
        yield return Steps.Do("a fresh day's set with three rows finished", () =>
        {
            // The gift time is reset before Gen makes the set, and Finish comes after Gen because
            // it posts against the rows held at that moment.
            DataPlayer.getInstance().ChallengeGiftTime = DataTimes.Epoch;
            ChallengeController.instance!.Gen();
            Finish(3);
            Home.Menu.touchChallenge();
        });
        yield return Steps.WaitFrames(10);
        // The data holds ten rows, but with the first box unopened the panel lists only five.
        yield return Steps.Assert("five rows, three to claim, the box at 3/5", () =>
            Panel.items.Count == 5 && Panel.items.Count(i => i.ClaimShown) == 3 && Panel.Gift(0)!.textFinishedNum!.Value == "3/5");
        yield return Steps.Do("claim the second row", () => Panel.items[1].Claim());
        yield return Steps.WaitReal(0.5f);
        yield return Steps.Assert("the row shows Claimed", () => Panel.items[1].nodeClaimed!.ActiveSelf);
        yield return Steps.WaitReal(2.5f);
        yield return Steps.Screenshot(PanelShot);
        yield return Steps.Do("finish five and open the gift box", () =>
        {
            // Counts from the first row again, so rows 1 to 3 are posted a second time and 4 and 5
            // are new. The panel is already open and needs Refresh to take this in before the gift
            // is claimed.
            Finish(5);
            Panel.Refresh();
            // Boxes count from 1 here but from 0 in Gift and giftNodes: this opens the box that
            // Gift(0) returns.
            Panel.ClaimGift(1);
        });
        yield return Steps.WaitFrames(20);
        // Opening the first box brings in the other five rows and scrolls past the finished ones:
        // five row heights, give or take one unit.
        yield return Steps.Assert("ten rows, the sixth at the top, box 2 at 0/5", () =>
            Panel.items.Count == 10 && Math.Abs(Panel.ScrollY - 5 * ChallengePanel.RowHeight) < 1f && Panel.Gift(1)!.textFinishedNum!.Value == "0/5" && Panel.giftNodes[1]!.ActiveSelf);
        yield return Steps.Screenshot(GiftShot);
        yield return Steps.Do("quit", Application.Quit);
    }
}
