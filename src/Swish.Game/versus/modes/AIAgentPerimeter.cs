using Swish.Engine;

namespace Swish.Game;

/// <summary>The simulated behaviour of a perimeter opponent beside its player component.</summary>
public sealed class AIAgentPerimeter : Component
{
    public ControllerVsPerimeterPlayer? me;
    public long _uid;
    public float emojiPower;
    public float itemPower;
    public SceneObject? emojiDialog;
    public float noEmojiPoint;

    public void InitWithData(VsPlayerData profile)
    {
        emojiPower = AIAgentArcarde.Chance(profile.emojiPower);
        itemPower = AIAgentArcarde.Chance(profile.itemPower);
    }

    protected override void Start()
    {
        me = GetComponent<ControllerVsPerimeterPlayer>();
        if (me != null)
            _uid = me.uid;
    }
}
