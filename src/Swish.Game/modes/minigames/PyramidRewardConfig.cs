using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A hoop of a multi-hoop board: its id in the scene, its level, the reward it pays, whether it was scored in
/// the stage now running, and the marker that shows the reward.
/// </summary>
public sealed class PyramidRewardConfig : Component
{
    public int objId;
    public RewardConfig reward = new();
    public int level;
    public PyramidRewardItem? rewardObj;
    public bool isGoal;

    public PyramidRewardItem? RewardObj => rewardObj;
    public bool IsGoal => isGoal;

    /// <summary>The reward this hoop pays: its first item, or none.</summary>
    public RewardItemConfig? FirstReward => reward.rewardItems.Count > 0 ? reward.rewardItems[0] : null;

    /// <summary>The gems a goal through this hoop pays (0 without a reward).</summary>
    public int Amount => FirstReward?.num ?? 0;

    /// <summary>Makes the hoop's marker at its position plus <paramref name="offset"/>, turned <paramref name="angle"/> degrees about the vertical.</summary>
    public PyramidRewardItem? CreateRewardObj(SceneObject template, Vector3 offset, float angle)
    {
        var marker = EngineObject.Instantiate(template).GetComponent<PyramidRewardItem>();
        rewardObj = marker;
        if (marker == null)
            return null;
        if (FirstReward is { } item)
            marker.InitWith(item);
        marker.Transform.Position = Transform.Position + offset;
        marker.Transform.LocalRotation = Rotations.Euler(0f, angle, 0f);
        return marker;
    }

    public void SetGoal(bool goal)
    {
        isGoal = goal;
        if (goal)
            rewardObj?.Fire(PyramidRewardItem.GoalTrigger);
    }

    public void ResetWhenRevive() => Reset();

    public void ResetOnNextRound() => Reset();

    void Reset()
    {
        rewardObj?.Fire(PyramidRewardItem.ResetTrigger);
        isGoal = false;
    }

    /// <summary>Hides the marker now and the hoop after <paramref name="delay"/> seconds of real time.</summary>
    public void Hide(float delay)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PyramidRewardConfig.Hide {0}", objId));
        rewardObj?.SceneObject.SetActive(false);
        StartRoutine(HideLater(delay));
    }

    IEnumerator HideLater(float delay)
    {
        yield return new WaitRealSeconds(delay);
        SceneObject.SetActive(false);
    }
}
