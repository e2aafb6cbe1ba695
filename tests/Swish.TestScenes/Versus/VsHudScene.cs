/*
 * Shows the versus HUD without a match or a server: Build fills the boxes, scores and items with
 * fixed values, and the steps then work the emoji picker and the result, pause and connection
 * panels directly. Build leaves its parts in Hud and Opponent, which every later step reads, so it
 * has to run first. The panels share one canvas, and each step hides the panel before it so that a
 * screenshot shows only one.
 */
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Versus;

/// <summary>
/// The versus HUD over a court: both players' boxes, the score blocks and bar, the emoji picker sending an emoji to
/// the local player's bubble, the item bar, then the result, pause and connection panels one after another.
/// </summary>
public static class VsHudScene
{
    public const string Name = "vs-hud";
    public const long OpponentUid = 901;
    public const int Emoji = Const.EMOJI_NAUGHTY;

    public static VsHudView.Parts? Hud { get; private set; }
    public static VsPlayerInfoArcade? Opponent { get; private set; }

    /// <summary>
    /// Runs once, on first use of the class; the registered callback drops the references on a
    /// reset, so they do not outlive the objects of a run.
    /// </summary>
    static VsHudScene() => Host.OnReset(() => (Hud, Opponent) = (null, null));

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "versus HUD: info boxes, score blocks and bar, an emoji from the picker, the item bar, the result, pause and connection panels",
            Build = Build,
            Steps = Steps().ToList(),
        };
    }

    static void Build()
    {
        ShootingCourt.Build();
        // These counts come back as the item texts x2,x0,x5 checked below, so they must keep
        // matching the order of the ids given to InitWithItemIds.
        foreach (var (id, num) in new[] { (101, 2), (102, 0), (103, 5) })
            DataItems.getInstance().items[id] = new DataItem { itemId = id, num = num };
        var canvas = UIFactory.Canvas("VsCanvas", 5);
        var hud = Hud = VsHudView.Build(canvas.Transform);
        hud.InfoMe.InitMe();
        Opponent = VsHudView.AddOpponent(hud, new VsPlayerData { Uid = OpponentUid, nickname = "Rex", avatarId = 5, Exp = 2_500 }, 1);
        // Two blocks are created first, because the next lines fetch blocks 0 and 1.
        hud.ScoresBlock.InitNum(2);
        hud.ScoresBlock.getScoreBlock(0).scoreText!.Value = "14";
        hud.ScoresBlock.getScoreBlock(1).scoreText!.Value = "6";
        hud.ItemsNode.InitWithItemIds([Const.ITEM_ID_VS_BOARD_MOVE, Const.ITEM_ID_VS_POLE_HIDE, Const.ITEM_ID_VS_OBSTACLE]);
        // Gives the text 1/3 that a later step expects.
        hud.ItemsNode.SetNum(1, 3);
    }

    static EmojiDialog Bubble(VsPlayerInfoArcade box) => box.emojiDialog!.GetComponent<EmojiDialog>()!;

    static IEnumerable<Step> Steps()
    {
        yield return Swish.TestScenes.Steps.WaitFrames(3);
        yield return Swish.TestScenes.Steps.Do("the scores come in", () =>
        {
            // The player's share of all points: 14 of 14 + 6 is 0.7.
            Hud!.ScoresPk.UpdateBar(14f / 20f);
            Hud.ScoresPk.UpdateScore(0, 14);
            Hud.ScoresPk.UpdateScore(OpponentUid, 6);
        });
        yield return Swish.TestScenes.Steps.Tap(UI.UIScenes.ToWindow(VsHudView.EmojiAt));
        yield return Swish.TestScenes.Steps.WaitUntil("the picker opens", () => Hud!.EmojiList.ShowingList, 2f);
        yield return Swish.TestScenes.Steps.WaitFrames(2);
        // The icon is found by its emoji id, not by its place in the list, so reordering the
        // picker does no harm; First throws if the id is missing.
        yield return Swish.TestScenes.Steps.Do("pick the naughty face", () =>
            Hud!.EmojiList.content!.Transform.Children.Select(c => c.SceneObject.GetComponent<EmojiIcon>()!).First(i => i.EmojiId == Emoji).Click());
        // Single also proves that exactly one emoji object sits in the bubble, since it throws on
        // none or on several.
        yield return Swish.TestScenes.Steps.Assert("the picker closes; the local bubble shows it, the opponent's does not", () =>
            !Hud!.EmojiList.ShowingList && Bubble(Hud.InfoMe).IsShowing && !Bubble(Opponent!).IsShowing
            && Bubble(Hud.InfoMe).emojiParent!.Transform.Children.Single().SceneObject.Name.StartsWith("emoji_3", StringComparison.Ordinal));
        yield return Swish.TestScenes.Steps.WaitReal(0.5f);
        // Checks only that the bar has left the middle by more than 0.02, not that it has reached
        // 0.7. The half second before gives it time to move.
        yield return Swish.TestScenes.Steps.Assert("the bar and the item texts", () =>
            Math.Abs(Hud!.ScoresPk.bar!.FillAmount - 0.5f) > 0.02f && Hud.ItemsNode.textNum!.Value == "1/3"
            && string.Join(",", Hud.ItemsNode.itemNodes.Select(o => o.GetComponent<VsItemNode>()!.numText!.Value)) == "x2,x0,x5");
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-boxes");
        // With the 0.5 s above this makes at least 2.3 s since the pick, just past the bubble's 2
        // s; the screenshot between them still catches it open.
        yield return Swish.TestScenes.Steps.WaitReal(1.8f);
        yield return Swish.TestScenes.Steps.Assert("the bubble closes after 2 s", () => !Bubble(Hud!.InfoMe).IsShowing);

        yield return Swish.TestScenes.Steps.Do("a win: 200 coins, 150 exp, 7 gems", () =>
        {
            // The arguments are the win flag, coins, exp and gems. They are set before the panel
            // is activated, and the 2.8 s wait that follows lets the numbers count up to their
            // final texts.
            Hud!.Complete.InitWith(1, 200, 150, 7);
            Hud.Complete.SceneObject.SetActive(true);
        });
        yield return Swish.TestScenes.Steps.WaitReal(2.8f);
        yield return Swish.TestScenes.Steps.Assert("counted up", () =>
            Hud!.Complete.coinNum!.Value == "200" && Hud.Complete.textGemBonus!.Value == "7" && Hud.Complete.textExp!.Value == "150");
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-complete");
        yield return Swish.TestScenes.Steps.Do("the pause panel", () =>
        {
            Hud!.Complete.SceneObject.SetActive(false);
            Hud.Pause.SceneObject.SetActive(true);
        });
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        // The quit button must be hidden here, while the connection panel below must show its own.
        yield return Swish.TestScenes.Steps.Assert("it offers a surrender", () => Hud!.Pause.quitText!.Value == PauseVsPanel.Surrender && !Hud.Pause.quitButton!.ActiveSelf);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-pause");
        yield return Swish.TestScenes.Steps.Do("the connection is given up", () =>
        {
            Hud!.Pause.SceneObject.SetActive(false);
            // The panel is activated before LostConnection is called on it.
            Hud.ConnErr.SceneObject.SetActive(true);
            Hud.ConnErr.LostConnection();
        });
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        yield return Swish.TestScenes.Steps.Assert("lost, with the quit button", () => Hud!.ConnErr.lostCon!.ActiveSelf && Hud.ConnErr.quitButton!.ActiveSelf);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-conn");
    }
}
