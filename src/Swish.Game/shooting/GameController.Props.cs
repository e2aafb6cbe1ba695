using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

public sealed partial class GameController
{
    /// <summary>Where a per-ball collectable sits: <paramref name="dist"/> of the way from the ball to the ring, at height <paramref name="y"/>.</summary>
    public static Vector3 CollectPosition(Vector3 ballPos, Vector3 ring, float dist, float y)
    {
        float k = Math.Clamp(dist, 0f, 1f);
        return new Vector3(ballPos.X + (ring.X - ballPos.X) * k, y, ballPos.Z + (ring.Z - ballPos.Z) * k);
    }

    /// <summary>Where an obstacle sits: <paramref name="offset"/>.x of the way to the ring, above it by 1 plus its share of the distance.</summary>
    public static Vector3 ObstaclePosition(Vector3 ballPos, Vector3 ring, Vector3 offset)
    {
        float dx = ballPos.X - ring.X, dz = ballPos.Z - ring.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float k = Math.Clamp(offset.X, 0f, 1f);
        return new Vector3(ballPos.X + (ring.X - ballPos.X) * k, ring.Y + 1f + d * offset.Y, ballPos.Z + (ring.Z - ballPos.Z) * k);
    }

    /// <summary>When the level-wide collectable <paramref name="i"/> of <paramref name="n"/> appears, seconds after its creation.</summary>
    public static float GlobalCollectDelay(int i, int n) => 0.5f + 2f / n * i;

    public void CreateCollectObjs(Vector3 ballPos, List<LevelDataBallCollect> records)
    {
        collectObjs.Clear();
        var cfg = BSKGameConfig.instance;
        var r = getRing()?.Transform.Position ?? Vector3.Zero;
        foreach (var rec in records)
        {
            if (cfg?.getLevelCollectPrefab(rec.id) is not { } template)
                continue;
            var o = EngineObject.Instantiate(template, CollectPosition(ballPos, r, rec.dist, rec.y), Quaternion.Identity, null);
            o.Transform.SetParent(SpawnedCollects?.Transform, true);
            if (o.GetComponent<CollectItem>() is { } item)
                item.collectId = rec.id;
            collectObjs.Add(o);
        }
    }

    public void CreateGlobalCollectObjs(List<LevelDataCollect> records)
    {
        globalCollectObjs.Clear();
        var cfg = BSKGameConfig.instance;
        var r = shooter?.ring?.Transform.Position ?? getRing()?.Transform.Position ?? Vector3.Zero;
        int n = records.Count;
        for (int i = 0; i < n; i++)
        {
            var rec = records[i];
            if (cfg?.getLevelCollectPrefab(rec.prefabId) is not { } template)
                continue;
            var pos = new Vector3(r.X + 2.5f * rec.pos.X, rec.pos.Y, 2.5f * rec.pos.Z);
            var o = EngineObject.Instantiate(template, pos, Quaternion.Identity, null);
            o.Transform.SetParent(SpawnedCollects?.Transform, true);
            if (o.GetComponent<CollectItem>() is { } item)
            {
                item.collectId = rec.prefabId;
                item.score = rec.score;
            }
            globalCollectObjs.Add(o);
            StartRoutine(ShowObjAfter(o, GlobalCollectDelay(i, n)));
        }
    }

    public IEnumerator ShowObjAfter(SceneObject obj, float time)
    {
        obj.SetActive(false);
        yield return Wait.ForSeconds(time);
        if (obj != null)
            obj.SetActive(true);
    }

    public void CreateObstacles(Vector3 ballPos, List<LevelDataObstacle> records)
    {
        obstacleObjs.Clear();
        var cfg = BSKGameConfig.instance;
        var r = originRingPos;
        foreach (var rec in records)
        {
            if (cfg?.getObstaclePrefab(rec.name) is not { } template)
                continue;
            var o = EngineObject.Instantiate(template, ObstaclePosition(ballPos, r, rec.offset), Quaternion.Identity, null);
            o.Transform.SetParent(SpawnedCollects?.Transform, true);
            if (o.GetComponent<ObstacleItem>() is { } item)
            {
                item.cfgSpeed = rec.speed;
                float angle = -57.29578f * MathF.Atan2(ballPos.Z - r.Z, ballPos.X - r.X);
                Log.At(LogLevel.Info, "GameController.CreateObstacles", "CreateObstacles angleShoot " + angle.ToString(CultureInfo.InvariantCulture));
                item.setRotationY(angle);
                item.Reset();
            }
            obstacleObjs.Add(o);
        }
    }

    public bool hasPrivateCollects() => collectObjs.Count > 0;

    public bool isCollectsCompleted(bool global)
    {
        foreach (var o in global ? globalCollectObjs : collectObjs)
            if (o.GetComponent<CollectItem>() is not { } item || !item.isCollected())
                return false;
        return true;
    }

    /// <summary>The guide hand demonstrates the hinted throw of the current ball, again every 5 s while it waits when <paramref name="repeat"/>.</summary>
    public void ShowShootGuide(bool repeat)
    {
        if (shooter?.currentBall is not { } ball)
            return;
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            StartRoutine(ShootGuide(ball, repeat)); // refused, with the host's warning
            return;
        }
        ShowGuideHand(ball);
        if (repeat)
            (guideLater ??= new CallLater<SceneObject>(this, realTime: false, GuideAgain)).Request(5f, ball);
    }

    // The hand shows again every 5 s while the same ball waits unthrown (the routine below, without one per ball).
    [NonSerialized] CallLater<SceneObject>? guideLater;

    void GuideAgain(SceneObject ball)
    {
        if (shooter?.currentBall != ball || ball.GetComponent<Ball>() is { thrown: true })
            return;
        ShowGuideHand(ball);
        guideLater!.Request(5f, ball);
    }

    void ShowGuideHand(SceneObject ball)
    {
        if (isPlaying && guideHand != null && shooter?.ring is { } ring)
            CommonUtil.ShowGuideHand(guideHand, shooter, ball.Transform.Position, ring.Transform.Position);
    }

    IEnumerator ShootGuide(SceneObject ball, bool repeat)
    {
        while (true)
        {
            ShowGuideHand(ball);
            if (!repeat)
                yield break;
            yield return Wait.ForSeconds(5f);
            if (shooter?.currentBall != ball || ball.GetComponent<Ball>() is { thrown: true })
                yield break;
        }
    }

    /// <summary>A ball image flies from under the net to <paramref name="dstScreenPos"/>.</summary>
    public void addBallAnimate(Vector3 dstScreenPos, Transform uiParent)
    {
        var netPos = shooter?.net?.Transform.Position ?? getRing()?.Transform.Position ?? Vector3.Zero;
        var src = CommonUtil.WorldToScreenPoint(netPos - new Vector3(0f, 1f, 0f));
        addBallAnimate(src, dstScreenPos, uiParent);
    }

    public static SceneObject addBallAnimate(Vector3 srcScreenPos, Vector3 dstScreenPos, Transform uiParent)
    {
        var fly = FlyBallImage.Take();
        var o = fly.SceneObject;
        o.Transform.Position = srcScreenPos;
        o.Transform.LocalScale = Vector3.One;
        o.Transform.SetParent(uiParent, true);
        o.Transform.SetAsLastSibling();
        o.SetActive(true);
        Tween.Sequence()
            .Append(o.Transform.TweenScale(1.2f, 0.2f))
            .Append(o.Transform.TweenScale(1f, 0.2f))
            .Append(o.Transform.TweenScale(1.1f, 0.2f))
            .Append(o.Transform.TweenScale(1f, 0.2f))
            .Append(o.Transform.TweenScale(0.5f, 1f));
        Tween.Sequence()
            .AppendInterval(0.8f)
            .Append(o.Transform.TweenMove(dstScreenPos, 1f))
            .OnComplete(fly.PutAway);
        return o;
    }
}
