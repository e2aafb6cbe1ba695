/*
 * Plays the daily lucky shot with a bonus for missed days, against the local fake servers. The
 * account reply carrying the failed days is handed over when the fakes are built, since the game
 * asks for it once its services start. The steps check the raised prize and the extra aim dots,
 * let the bonus show run out, score with a solver's throw, and compare wallet, journal and run
 * record with the prize.
 */
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The lucky shot on the server's day (the fake web service, three failed days held): the free try's start
/// panel, the bonus show counting 14 gems into the prize, a scripted goal, the payout of 34 gems with its
/// journal row and run record; then the mouse has it.
/// </summary>
public static class LuckyShotGameScene
{
    public const string Name = "lucky-shot-game";
    /// <summary>
    /// Sent in the fake account reply and expected back as extra aim dots: 15 + 3 = 18. The journal
    /// check spells it out as "days:3", so a change here needs that text and the prize changed too.
    /// </summary>
    public const int FailDays = 3;
    /// <summary>
    /// The whole payout, with 14 gems of bonus in it, which leaves 20 without missed days. The
    /// on-screen checks compare with the literal text "34" and have to be kept in step.
    /// </summary>
    public const int Prize = 34;

    static ScoreScene.Parts Parts => MiniGameScenes.LastLucky.parts;

    /// <summary>
    /// Valid only after OnlineDay.Open has loaded the game scene; steps read it when they run, not
    /// when they are listed.
    /// </summary>
    static ControllerLuckyShot Mode => MiniGameScenes.LastLucky.mode;

    /// <summary>
    /// Wallet before the throw; the goal must add exactly the prize to it.
    /// </summary>
    static long before;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the lucky shot online: the start panel, the missed-days bonus, a scripted goal and its payout",
            Build = GameScenes.WithArt(() => OnlineDay.Build(() => FakeWebService.UserReply(failDays: new Dictionary<string, int> { ["lucky"] = FailDays }))),
            Steps =
            [
                .. OnlineDay.Open(MiniGameScenes.Luckyshot),
                Steps.WaitUntil("the free try's start panel shows", () => Mode.startPanel!.ActiveSelf),
                Steps.Assert("the prize holds three days' bonus", () => Mode._numGem == Prize && Mode.textWinGem!.Value == "34"),
                Steps.Assert("one more aim dot a failed day", () => Parts.Shooter!.aimDotsNum == 15 + FailDays),
                Steps.WaitUntil("the camera has settled", () => !Parts.Camera.needResize),
                Steps.WaitFrames(3),
                Steps.Screenshot(Name + "-start"),
                Steps.Do("start", () =>
                {
                    // Taken before the press. The bonus then counts up in the prize text only, and
                    // the wallet is compared once the goal is in.
                    before = DataPlayer.getInstance().numGem;
                    Parts.StartButton.Press();
                }),
                Steps.WaitUntil("the bonus shows", () => Mode.bonusPanel!.ActiveSelf, 3f),
                Steps.WaitUntil("the bonus is counted into the prize", () => !Mode.bonusPanel!.ActiveSelf && Mode.numGemTxt!.Value == "34", 10f),
                .. SolverThrow.Steps(() => Parts, () => Parts.Ring.Transform.Position, 1f),
                Steps.Assert("the goal wins", () => Mode.winPanel!.ActiveSelf && Mode.ended),
                Steps.Assert("the wallet gets the whole prize", () => DataPlayer.getInstance().numGem == before + Prize),
                Steps.Assert("the journal books it with the days used", () =>
                    RunChecks.Journal(BookingEventType.MINI_LUCKY_SHOT) is [(Prize, "days:3")]),
                Steps.Assert("the run record holds the prize and the throw", () => RunChecks.LatestRun(MiniGameMode.LUCKY) is
                    { stage: 0, score: Prize, upload: 1, replay: var r } && r.StartsWith("[{\"angle\":", StringComparison.Ordinal) && r.Contains("\"power_z\":0", StringComparison.Ordinal)),
                Steps.WaitFrames(20),
                Steps.Screenshot(Name + "-win"),
            ],
        };
    }
}
