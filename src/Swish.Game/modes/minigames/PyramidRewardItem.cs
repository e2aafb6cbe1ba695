using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The reward marker floating by a hoop: the reward's icon and amount in the scene, and its looks for the
/// triggers "goal" (scored), "reset" (back to waiting) and "fail" (lost with the run).
/// </summary>
public sealed class PyramidRewardItem : Component
{
    public const string GoalTrigger = "goal", ResetTrigger = "reset", FailTrigger = "fail";
    public const string GemIcon = "Sprites/ui/gem_icon", CoinIcon = "Sprites/ui/coin_icon";

    /// <summary>How much the marker grows while its hoop counts as scored.</summary>
    public const float GoalScale = 1.3f;

    public static readonly Color FailTint = new(0.45f, 0.45f, 0.45f, 0.8f);

    public SpriteRenderer? icon;
    public TextMesh? numText;
    public RewardItemConfig? rewardItemCfg;

    /// <summary>The trigger fired last (null before any), which the marker's look follows.</summary>
    public string? lastTrigger;

    public void InitWith(RewardItemConfig? item)
    {
        rewardItemCfg = item;
        if (item == null)
            return;
        if (item.type == RewardType.MONEY && icon != null)
        {
            if (item.itemId == (int)MoneyType.COIN)
                icon.Sprite = CommonUtil.LoadSprite(CoinIcon);
            else if (item.itemId == (int)MoneyType.GEM)
                icon.Sprite = CommonUtil.LoadSprite(GemIcon);
        }
        if (numText != null)
            numText.Text = "x" + item.num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fires one of the marker's triggers: its animator when it has one, and its own look.</summary>
    public void Fire(string trigger)
    {
        lastTrigger = trigger;
        GetComponent<Animator>()?.SetTrigger(trigger);
        Transform.LocalScale = new Vector3(trigger == GoalTrigger ? GoalScale : 1f);
        var tint = trigger == FailTrigger ? FailTint : Color.White;
        if (icon != null)
            icon.Color = tint;
        if (numText != null)
            numText.Color = tint;
    }

    /// <summary>The marker template: an icon over its amount, both standing in the scene.</summary>
    public static SceneObject MakeTemplate()
    {
        var root = SceneObject.CreateTemplate("RewardMarker");
        var item = root.AddComponent<PyramidRewardItem>();
        var iconObject = new SceneObject("icon", root.Transform);
        iconObject.Transform.LocalScale = new Vector3(0.9f);
        item.icon = iconObject.AddComponent<SpriteRenderer>();
        item.icon.Sprite = CommonUtil.LoadSprite(GemIcon);
        var textObject = new SceneObject("num", root.Transform);
        textObject.Transform.LocalPosition = new Vector3(0f, -0.75f, 0f);
        item.numText = textObject.AddComponent<TextMesh>();
        item.numText.CharacterSize = 0.5f;
        return root;
    }
}
