using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The simulated behaviour of an arcade opponent beside its player component: how likely its emoji and item
/// decisions go ahead, and its emoji bubble. The decisions themselves come with the emojis and items.
/// </summary>
public sealed class AIAgentArcarde : Component
{
    public ControllerVsArcadePlayer? me;
    public long _uid;
    public float emojiPower;
    public float itemPower;
    public bool emojiSwitch = true;
    public bool itemSwitch = true;
    public SceneObject? emojiDialog;
    public float noEmojiPoint;

    public bool EmojiSwitch { set => emojiSwitch = value; }
    public bool ItemSwitch { set => itemSwitch = value; }

    /// <summary>A profile strength as a chance: strength^0.7 × 0.01 (1 gives 0.01, 100 about 0.25, 1000 always).</summary>
    public static float Chance(int strength) => MathF.Pow(strength, 0.7f) * 0.01f;

    public void InitWithData(VsPlayerData profile)
    {
        emojiPower = Chance(profile.emojiPower);
        itemPower = Chance(profile.itemPower);
    }

    protected override void Start()
    {
        me = GetComponent<ControllerVsArcadePlayer>();
        if (me != null)
            _uid = me.uid;
    }
}
