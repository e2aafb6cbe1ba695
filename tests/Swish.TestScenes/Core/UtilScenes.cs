using Swish.Engine;
using Swish.Game;
using Swish.Game.Art;

namespace Swish.TestScenes.Core;

/// <summary>The shared visual helpers: a thick capped line, a row of avatars and the guide hand showing a throw.</summary>
public static class UtilScenes
{
    public const string GuideHand = "core-guide-hand";

    public static readonly Vector3 Ball = new(-1.2f, 0.5f, -1f);
    public static readonly Vector3 Ring = new(0.4f, 3f, 5f);

    /// <summary>The line's two ends (start width 0.3, end width 0.5).</summary>
    public static readonly Vector3 LineStart = new(-1.3f, 0.6f, 0f), LineEnd = new(1.3f, 0.9f, 0f);

    static SceneObject? hand;
    static Shooter? shooter;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = GuideHand,
            Description = "a thick line with round caps, eight avatars along the top and the guide hand sweeping a drag",
            Build = Build,
            Steps =
            [
                Steps.WaitFrames(2),
                Steps.Do("show the guide hand", () => CommonUtil.ShowGuideHand(hand, shooter, Ball, Ring)),
                Steps.Wait(1.2f),
                Steps.Screenshot(GuideHand),
                Steps.Assert("the hand is still sweeping", () => CommonUtil.guideSeqId?.IsActive == true),
            ],
        };
    }

    static void Build()
    {
        ArtKit.Register();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#203A66");
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        CommonUtil.DrawLine([LineStart, new Vector3(0f, 1.3f, 0f), LineEnd], Color.FromHex("#FFC83D"), Color.FromHex("#EF4A5A"), 0.3f, 0.5f, -1f);

        var canvas = UIFactory.Canvas();
        for (int i = 0; i < 8; i++)
        {
            var img = UIFactory.Image("avatar" + i, canvas.Transform, new Vector2(-420f + i * 120f, 820f), new Vector2(110f, 110f), Color.White);
            CommonUtil.ChangeAvatarSprite(img, i * 2 + 1);
        }
        hand = CommonUtil.MakeGuideHand(canvas.Transform);
        shooter = SceneObject.CreateTemplate("Shooter").AddComponent<Shooter>();
    }
}
