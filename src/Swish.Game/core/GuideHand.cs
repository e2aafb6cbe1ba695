using Swish.Engine;

namespace Swish.Game;

public sealed partial class CommonUtil
{
    static Sequence? guideSeq;

    /// <summary>A hand that performs the drag which would score from <paramref name="ballPos"/> at the ring.</summary>
    public static void ShowGuideHand(SceneObject guideHand, Shooter shooter, Vector3 ballPos, Vector3 ringPos)
    {
        var v = shooter.GetVectorFromForce(ShootHint.hintForce(ballPos, ringPos, -1f));
        float dx = v.X, dy = v.Y;
        var canvas = guideHand.GetComponentInParent<Canvas>();
        float w = Screen.Width, h = Screen.Height, s = canvas?.ScaleFactor is > 0f and var f ? f : 1f;
        guideHand.Transform.LocalScale = new Vector3(1.4f * h / 1080f);
        var cam = Camera.Main;
        float k = 0.2f;
        if (cam != null && cam.WorldToScreenPoint(ballPos).X < cam.WorldToScreenPoint(ringPos).X)
        {
            k = -0.2f;
            dx = -dx;
        }
        guideHand.Transform.LocalPosition = new Vector3(w / s * k, 0f, 0f);
        guideSeq?.Kill();
        guideSeq = null;
        var image = guideHand.GetComponentInChildren<Image>(true);
        if (image == null)
            return;
        float ax = dx * h / s, ay = dy * h / s;
        image.Transform.LocalPosition = new Vector3(0.5f * ax, -0.5f * ay, 0f);
        image.Color = Color.White;
        guideSeq = Tween.Sequence()
            .Append(image.Transform.TweenScale(1f, 0.5f))
            .Append(image.Transform.TweenLocalMove(new Vector3(-0.5f * ax, 0.5f * ay, 0f), 3f))
            .Append(image.TweenFade(0f, 0.5f))
            .OnComplete(() => Log.Info("guideHand Sequence Done"));
    }
}
