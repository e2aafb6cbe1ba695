using System.Collections;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The bubble over a player's info box: shows the emojis sent for its player (uid 0, the local player, until its box
/// is given an opponent), each for 2 s of real time.
/// </summary>
public sealed class EmojiDialog : Component
{
    public SceneObject? emojiParent;
    public long uid;

    public const float ShowSeconds = 2f;

    DelegateNoti? onEmoji;

    Animator? Bubble => GetComponent<Animator>();

    protected override void OnEnable() => NotificationCenter.getInstance().Register(NotificationCenter.SEND_EMOJI, onEmoji ??= OnSendEmoji);

    protected override void OnDisable()
    {
        if (onEmoji != null)
            NotificationCenter.getInstance().UnRegister(NotificationCenter.SEND_EMOJI, onEmoji);
    }

    void OnSendEmoji(GenericDictionary bag)
    {
        if (SenderOf(bag) == uid)
            Show(bag.GetValueInt("emoji"));
    }

    /// <summary>The sender of an emoji; the scripts may send the uid as a plain int.</summary>
    public static long SenderOf(GenericDictionary bag) =>
        bag.ContainKeys("uid") ? Convert.ToInt64(bag.GetValue<object>("uid"), System.Globalization.CultureInfo.InvariantCulture) : 0L;

    public void Show(int emojiId)
    {
        if (emojiParent != null)
        {
            CommonUtil.removeAllChildren(emojiParent);
            if (BSKGameConfig.instance?.getEmojiById(emojiId) is { } template)
            {
                var emoji = EngineObject.Instantiate(template, emojiParent.Transform);
                emoji.SetActive(true);
                emoji.Transform.LocalScale = Vector3.One;
                emoji.Transform.LocalPosition = Vector3.Zero;
            }
        }
        Bubble?.SetBool("show", true);
        // Each emoji closes the bubble 2 s after itself, a newer one or not.
        StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return Wait.ForRealSeconds(ShowSeconds);
        Hide();
    }

    public void Hide() => Bubble?.SetBool("show", false);

    public bool IsShowing => Bubble?.GetBool("show") == true;

    /// <summary>The bubble, closed, under <paramref name="parent"/>; its emoji stands in its middle.</summary>
    public static EmojiDialog Build(Transform parent, Vector2 at)
    {
        EnsureEmojiTemplates();
        var node = UIFactory.Rect("EmojiDialog", parent, at, new Vector2(130f, 130f));
        var dialog = node.SceneObject.AddComponent<EmojiDialog>();
        var animator = node.SceneObject.AddComponent<Animator>();
        animator.Controller = BubbleController();
        // On real time, as its 2 s are: a paused or frozen match still sees its emojis come and go.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        node.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        var back = UIFactory.Image("Bubble", node.Transform, Vector2.Zero, new Vector2(130f, 130f), Color.White, VsHudLook.Art("Sprites/ui/emoji_bubble"));
        back.RaycastTarget = false;
        dialog.emojiParent = UIFactory.Rect("Emoji", node.Transform, new Vector2(0f, -8f), new Vector2(96f, 96f)).SceneObject;
        return dialog;
    }

    static AnimatorController? bubbleController;

    /// <summary>"show" pops the bubble in from nothing; its end shrinks it away.</summary>
    static AnimatorController BubbleController()
    {
        if (bubbleController != null)
            return bubbleController;
        var c = new AnimatorController();
        c.AddParameter("show", AnimatorParameterType.Bool);
        var closed = new AnimationClip("bubble_closed").SetVectorKeys("", AnimatedProperty.LocalScaleX, (0f, new Vector3(0f, 0f, 1f)));
        c.AddState("closed", closed);
        var open = new AnimationClip("bubble_open")
            .SetVectorKeys("", AnimatedProperty.LocalScaleX, (0f, new Vector3(0.2f, 0.2f, 1f)), (0.18f, new Vector3(1.15f, 1.15f, 1f)), (0.3f, Vector3.One));
        c.AddState("open", open);
        var close = new AnimationClip("bubble_close")
            .SetVectorKeys("", AnimatedProperty.LocalScaleX, (0f, Vector3.One), (0.2f, new Vector3(0f, 0f, 1f)));
        c.AddState("close", close).AddTransition("closed").WithExitTime(1f).WithDuration(0f);
        c.FindState("closed")!.AddTransition("open").When("show").WithDuration(0f);
        c.FindState("close")!.AddTransition("open").When("show").WithDuration(0f);
        c.FindState("open")!.AddTransition("close").When("show", AnimatorConditionMode.IfNot).WithDuration(0f);
        c.DefaultState = "closed";
        return bubbleController = c;
    }

    /// <summary>
    /// The emoji templates "emoji_1" to "emoji_6" (each its face from the art kit, with a small hop), handed to the
    /// configuration once a run when it has none.
    /// </summary>
    public static void EnsureEmojiTemplates()
    {
        if (BSKGameConfig.instance is not { } cfg || cfg.emojiPrefabs.Length > 0)
            return;
        var list = new SceneObject[VsHudArt.Emojis];
        for (int id = 1; id <= VsHudArt.Emojis; id++)
        {
            var t = SceneObject.CreateTemplate("emoji_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            t.AddComponent<RectTransform>().SizeDelta = new Vector2(96f, 96f);
            var image = t.AddComponent<Image>();
            image.Sprite = VsHudLook.Art(VsHudArt.EmojiPath(id));
            image.RaycastTarget = false;
            t.AddComponent<Animator>().Controller = HopController();
            list[id - 1] = t;
        }
        cfg.emojiPrefabs = list;
    }

    static AnimatorController? hopController;

    static AnimatorController HopController()
    {
        if (hopController != null)
            return hopController;
        var c = new AnimatorController();
        var hop = new AnimationClip("emoji_hop", loop: true).SetKeys("", AnimatedProperty.LocalEulerZ, (0f, 0f), (0.25f, 10f), (0.5f, 0f), (0.75f, -10f), (1f, 0f));
        c.AddState("hop", hop);
        return hopController = c;
    }
}
