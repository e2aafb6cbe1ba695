/*
 * Shows a running level's targets, title and announcements. LevelTargetsProgress.InitWithTargets
 * makes one TargetProgressItem per target and files it by target id; later SetProgress calls find
 * the item by that id and hand it the new count, so the bar must be filled first. The items use
 * LevelHud.Pulse to draw the eye to a changed count. LevelWinHint and LevelBonusHint stand apart
 * from the bar: their Show methods activate the object, set a starting look and leave the rest to
 * tweens.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The bar of the level's targets: one item per target with its count and icon.</summary>
public sealed class LevelTargetsProgress : Component
{
    public Image? bg;
    public Text? title;
    public SceneObject? nodeTargets;
    public SceneObject? itemPrefab;

    [NonSerialized] readonly Dictionary<int, TargetProgressItem> _targetProgressItems = new();

    public IReadOnlyDictionary<int, TargetProgressItem> Items => _targetProgressItems;

    public void InitWithTargets(Dictionary<int, int> targets)
    {
        if (nodeTargets != null)
            CommonUtil.removeAllChildren(nodeTargets);
        // Emptied together with the node's children, so that no id still leads to an item of the
        // earlier targets.
        _targetProgressItems.Clear();
        if (targets.Count == 1)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + 20f, p.Y, 0f);
            if (title != null)
            {
                var tp = title.Transform.LocalPosition;
                title.Transform.LocalPosition = new Vector3(tp.X + 20f, tp.Y, 0f);
            }
            if (bg?.GetComponent<RectTransform>() is { } rect)
                rect.SizeDelta = new Vector2(260f, rect.SizeDelta.Y);
        }
        // A single item starts further in, at 80, to suit the narrower bar set above. Several
        // start at 38 and step by 85, so three stand at 38, 123 and 208.
        float x = targets.Count == 1 ? 80f : 38f;
        foreach (var (id, count) in targets)
        {
            if (itemPrefab == null)
                break;
            var o = EngineObject.Instantiate(itemPrefab);
            var item = o.GetComponent<TargetProgressItem>()!;
            item.Init(id, count);
            o.Transform.SetParent(nodeTargets?.Transform, false);
            // Scale and position are set after the parent, so they count from the targets' node.
            o.Transform.LocalScale = Vector3.One;
            o.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            _targetProgressItems[id] = item;
            x += 85f;
        }
    }

    public void SetProgress(int id, int count)
    {
        // An id that is not among the level's targets is ignored, so callers need not check first.
        if (_targetProgressItems.TryGetValue(id, out var item))
            item.SetProgress(count);
    }

    /// <summary>The world position of a target's icon, where a taken collectable flies.</summary>
    public Vector3 GetItemPosition(int id) =>
        _targetProgressItems.TryGetValue(id, out var item) && item.iconTarget != null ? item.iconTarget.Transform.Position : Transform.Position;
}

/// <summary>One target of the bar: reached/needed, then a tick once done.</summary>
public sealed class TargetProgressItem : Component
{
    public Text? targetProgressTxt;
    public SceneObject? iconCheck;
    public Image? iconTarget;
    public int _goalNum;

    protected override void Start()
    {
        // A target may already be reached when Start runs. SetProgress hides the count in that
        // case, so a hidden count means the tick has to stay.
        if (iconCheck != null && (targetProgressTxt == null || targetProgressTxt.SceneObject.ActiveSelf))
            iconCheck.SetActive(false);
    }

    public void Init(int goalCode, int goalNum)
    {
        _goalNum = goalNum;
        if (iconTarget != null)
            iconTarget.Sprite = LevelConfig.getTargetIcon(goalCode);
        // SetProgress can only move an item from count to tick, never back, so both are reset here
        // before it writes the first count. A goal of 0 shows its tick at once, since 0 is not
        // below 0.
        iconCheck?.SetActive(false);
        targetProgressTxt?.SceneObject.SetActive(true);
        SetProgress(0);
    }

    /// <summary>
    /// Takes the total so far, not an increase. With a goal of 3, a count of 2 reads "2/3" and a
    /// count of 3 swaps the text for the tick.
    /// </summary>
    public void SetProgress(int p)
    {
        if (targetProgressTxt == null)
            return;
        if (p < _goalNum)
            targetProgressTxt.Value = p.ToString(CultureInfo.InvariantCulture) + "/" + _goalNum.ToString(CultureInfo.InvariantCulture);
        else
        {
            targetProgressTxt.SceneObject.SetActive(false);
            iconCheck?.SetActive(true);
        }
        // Counts past the goal start no pulse: with a goal of 3, a fourth hit changes nothing on
        // show.
        if (p <= _goalNum)
            LevelHud.Pulse(targetProgressTxt.Transform);
    }
}

/// <summary>The level's title text: "Level " and the number, when a level is running.</summary>
public sealed class LevelTitle : Component
{
    protected override void Start()
    {
        // With no level controller or no text on this object, the words already there are kept.
        if (LevelController.instance is { } lc && GetComponent<Text>() is { } t)
            t.Value = "Level " + lc._level.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The words shown when the level is passed.</summary>
public sealed class LevelWinHint : Component
{
    public Text? text;

    public void Show()
    {
        SceneObject.SetActive(true);
        if (text == null)
            return;
        // Starts large and almost clear; the two tweens below then run side by side, settling the
        // size and the fade in the same half second.
        text.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        text.Color = text.Color.WithAlpha(0.1f);
        text.Transform.TweenScale(1f, 0.5f);
        text.TweenFade(1f, 0.5f);
    }

    public void Hide()
    {
        if (text == null)
            return;
        // Only the fade is undone: the object stays active, and Show sets size and alpha afresh.
        Tween.Sequence().Append(text.TweenFade(0f, 0.5f)).OnComplete(() => Log.Info("LevelWinHint Show Done"));
    }
}

/// <summary>The bonus round's announcement: the title pops in, the second line follows, both then shrink and rise.</summary>
public sealed class LevelBonusHint : Component
{
    public Text? textTitle;
    public Text? textDouble;

    /// <summary>Where the two lines rest for the rest of the round, as shares of the screen's height from its foot.</summary>
    public float titleRest = 0.72f, doubleRest = 0.68f;

    public void Show()
    {
        SceneObject.SetActive(true);
        if (textTitle != null)
        {
            var t = textTitle.Transform;
            t.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
            textTitle.Color = textTitle.Color.WithAlpha(0.1f);
            t.TweenScale(1f, 0.5f);
            // The rise starts after 0.5 s of fade and 2 s of rest. The sequence below waits the
            // same 2.5 s, so the title rises and shrinks together and is done at 3.5 s.
            Tween.Sequence().Append(textTitle.TweenFade(1f, 0.5f)).AppendInterval(2f).Append(t.TweenMoveY(titleRest * Screen.Height, 1f));
            Tween.Sequence().AppendInterval(2.5f).Append(t.TweenScale(0.6f, 1f));
        }
        if (textDouble != null)
        {
            var t = textDouble.Transform;
            textDouble.Color = textDouble.Color.WithAlpha(0.1f);
            // The second line appears 1 s after the title, yet 1 + 0.5 + 1 also makes 2.5 s, so
            // both lines leave together. Change one wait and the others must follow. On a screen
            // 1000 high the lines end at 720 and 680.
            Tween.Sequence().AppendInterval(1f).Append(textDouble.TweenFade(1f, 0.5f)).AppendInterval(1f).Append(t.TweenMoveY(doubleRest * Screen.Height, 1f));
            Tween.Sequence().AppendInterval(2.5f).Append(t.TweenScale(0.6f, 1f));
        }
    }
}

/// <summary>Small shared pieces of the level's display.</summary>
public static class LevelHud
{
    /// <summary>The counters' pulse: 1.18, 1, 1.1, 1, each over 0.2 s.</summary>
    public static Sequence Pulse(Transform t) =>
        Tween.Sequence()
            .Append(t.TweenScale(1.18f, 0.2f))
            .Append(t.TweenScale(1f, 0.2f))
            .Append(t.TweenScale(1.1f, 0.2f))
            .Append(t.TweenScale(1f, 0.2f));
}
