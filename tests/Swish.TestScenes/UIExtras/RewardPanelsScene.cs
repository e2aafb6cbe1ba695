/*
 * Opens two reward panels in turn over a small hand-built canvas and checks that each one goes
 * away. Build sets up the camera, the UIController and the two counter icons, which must exist
 * before the steps ask UIController.instance for a panel. The steps hand the panels on through two
 * static fields: one step stores the component, and a later wait polls that field until it
 * compares equal to null.
 */
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.UIExtras;

/// <summary>
/// The two reward panels over a screen with a coin and a gem counter: the gift panel of 50 coins and 5 gems,
/// closed by its button (the coins fly to the coin counter), then the new-star reward of 20 gems, which flies its
/// gems to the gem counter by itself and goes.
/// </summary>
public static class RewardPanelsScene
{
    public const string Name = "ui-reward-panels";
    /// <summary>
    /// Must lie on the gift panel's button: if the layout moves, the tap misses and the wait for
    /// the panel to go runs out after 3 s.
    /// </summary>
    public static readonly Vector2 CloseButton = new(0f, -220f);

    /// <summary>
    /// No step clears these fields, so the waits rely on a destroyed component comparing equal to
    /// null.
    /// </summary>
    static PanelGift? gift;
    static PanelNewStarReward? newStar;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the gift panel (50 coins, 5 gems) closed by its button, then the new-star reward flying 20 gems",
            Build = Build,
            Steps =
            [
                Steps.Do("show the gift", () =>
                {
                    var reward = new RewardConfig();
                    reward.Add(new RewardItemConfig(RewardType.MONEY, (int)MoneyType.COIN, 50));
                    reward.Add(RewardItemConfig.createGem(5));
                    gift = UIController.instance!.CreateGiftPanel(reward)!.GetComponent<PanelGift>();
                }),
                Steps.WaitFrames(5),
                Steps.Screenshot(Name + "-gift"),
                Steps.Tap(PagedListScene.ToWindow(CloseButton)),
                Steps.WaitFrames(20),
                Steps.Screenshot(Name + "-coins"),
                Steps.WaitUntil("the gift panel is gone", () => gift == null, 3f),
                Steps.Do("show the new-star reward", () =>
                {
                    // Nothing is tapped for this panel. It has 2.3 s before the gem screenshot and
                    // up to 3 s more to go by itself.
                    var reward = new RewardConfig();
                    reward.Add(RewardItemConfig.createGem(20));
                    newStar = UIController.instance!.CreateNewStarRewardPanel(reward)!.GetComponent<PanelNewStarReward>();
                }),
                Steps.WaitFrames(5),
                Steps.Screenshot(Name + "-stars"),
                Steps.WaitReal(2.3f),
                Steps.Screenshot(Name + "-gems"),
                Steps.WaitUntil("the new-star panel is gone", () => newStar == null, 3f),
            ],
        };
    }

    static void Build()
    {
        Game.Art.ArtKit.Register();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = DebugPanelScene.Backdrop;
        new SceneObject("services").AddComponent<UIController>().UseDefaultTemplates();
        var canvas = UIFactory.Canvas("Canvas");
        var coins = new SceneObject("CoinNode", canvas.Transform).AddComponent<CoinNode>();
        coins.iconCoin = UIFactory.Image("Coin", canvas.Transform, new Vector2(-400f, 860f), new Vector2(90f, 90f), Color.White,
            Resources.Load<Sprite>("Sprites/ui/coin_icon")).SceneObject;
        // The controller stands here without its home screen, so the gem icon and the overlay are
        // assigned by hand.
        var menu = new SceneObject("Menu").AddComponent<MenuController>();
        menu.iconGemMoney = UIFactory.Image("Gem", canvas.Transform, new Vector2(400f, 860f), new Vector2(90f, 90f), Color.White,
            Resources.Load<Sprite>("Sprites/ui/gem_icon")).SceneObject;
        menu.panelOverlay = UIFactory.Rect("Overlay", canvas.Transform, Vector2.Zero, new Vector2(1080f, 1920f)).SceneObject;
    }
}
