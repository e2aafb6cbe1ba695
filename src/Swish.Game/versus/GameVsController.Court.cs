using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

public sealed partial class GameVsController
{
    // ---- environment, hoops and dress ----

    public void ReplaceEnv(int envId)
    {
        if (CourtEnv.Replace(envId, sceneObj, getCurrentBall(), out bool ortho))
            _isOrthographic = ortho;
    }

    /// <summary>The name of a player's hoop under the court.</summary>
    public static string PoleName(long uid) => "pole_" + uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts a player's hoop of <paramref name="poleId"/> in the court; a hoop that player already has keeps its place,
    /// whatever <paramref name="position"/> says. The player's thrower takes the new ring and net.
    /// </summary>
    public void ReplacePole(long uid, int poleId, Vector3 position, int colorId)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameVsController.ReplacePole uid {0} pole {1} color {2}, ({3}, {4}, {5})",
            uid, poleId, colorId, position.X, position.Y, position.Z));
        string name = PoleName(uid);
        if (ChildNamed(name) is { } old)
        {
            position = old.Transform.LocalPosition;
            old.Name = name + "_old";
            EngineObject.Destroy(old);
        }
        var template = BSKGameConfig.instance?.getPoleById(poleId);
        if (template == null)
            return;
        var pole = EngineObject.Instantiate(template, sceneObj?.Transform);
        pole.Transform.LocalPosition = position;
        pole.Name = name;
        poles[uid] = pole;
        var bp = pole.GetComponent<BasketballPole>();
        var ring = bp?.getRing();
        var net = bp?.getNet()?.GetComponent<Cloth>();
        if (ring != null)
        {
            if (shooters.TryGetValue(uid, out var s) && s != null)
            {
                s.ring = ring;
                if (net != null)
                    s.SetNet(net);
            }
            if (dunkers != null && dunkers.TryGetValue(uid, out var d) && d != null)
                d.SetRing(ring, net);
        }
        bp?.ChangeColor(colorId);
        OnReplacePole?.Invoke(uid);
    }

    public void ChangeDress(int playerIdx, int type, int id)
    {
        if (type == (int)DressType.DOT)
        {
            if (shooters.TryGetValue(playerIdx, out var s) && s != null)
                s.ResetDots(id);
        }
        else if (type == (int)DressType.BALL)
        {
            if (shooters.TryGetValue(playerIdx, out var s) && s != null)
                s.ChangeBall(id);
            else if (dunkers != null && dunkers.TryGetValue(playerIdx, out var d) && d != null && BSKGameConfig.instance is { } cfg)
                d.BallPrefab = cfg.GetBallPrefabById(id);
        }
    }

    SceneObject? ChildNamed(string name)
    {
        if (sceneObj != null)
            foreach (var child in sceneObj.Transform.Children)
                if (child.SceneObject != null && child.SceneObject.Name == name)
                    return child.SceneObject;
        return null;
    }

    // ---- the local player's goals and misses ----

    void OnBallAdd(long uid, SceneObject ball)
    {
        if (ball.GetComponent<Ball>() is not { } b)
            return;
        b._OnGoal -= goalHandler;
        b._OnFail -= failHandler;
        b._OnGoal += goalHandler;
        b._OnFail += failHandler;
    }

    void TurnEffect(BallResultData rData)
    {
        if (goalEffect == null)
            return;
        var ring = getRing();
        var ringPos = ring != null ? ring.Transform.Position : Vector3.Zero;
        goalEffect.setAngle(GameController.EffectAngle(rData.startPos, ringPos));
        goalEffect.setScale(GameController.EffectScale(rData.distance));
    }

    public void GoalSelf(BallResultData rData)
    {
        TurnEffect(rData);
        Log.Info("GameVsController.GoalSelf");
        comboGoals++;
        var sound = SoundController.instance;
        if (rData.clear)
        {
            if (rData.special)
                sound?.playClearSpecialGoal();
            else
                sound?.playClearGoal();
            clearBallNum++;
        }
        else
            sound?.playGoal();
        int variant = comboGoals % 3;
        goalEffect?.PlayGoal(variant);
        switch (variant)
        {
            case 2: sound?.playCool(-1f); break;
            case 1: sound?.playYeah(-1f); break;
            default: sound?.playGreat(-1f); break;
        }
        if (comboGoals > 1)
            goalEffect?.PlayCombo(comboGoals);
    }

    public void FailSelf(BallResultData rData)
    {
        TurnEffect(rData);
        if (comboGoals > 1)
        {
            SoundController.instance?.playLoss();
            goalEffect?.PlayMiss();
        }
        comboGoals = 0;
    }
}
