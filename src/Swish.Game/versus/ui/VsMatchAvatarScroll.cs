using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The slot-machine column of avatars on the matching screen: spins through every avatar while the server searches,
/// then slows in stages and stops exactly on the opponent's avatar, on the fixed step.
/// </summary>
public sealed class VsMatchAvatarScroll : Component
{
    public enum ScrollState { Stopped = 0, Scroll = 1, Stopping = 2, Deaccelerating = 3 }

    public delegate void ScrollStoppedAction();

    public SceneObject? itemsNode;
    public SceneObject? itemPrefab;
    public readonly List<SceneObject> items = new();
    public readonly Dictionary<int, int> avatarIdxes = new();
    public float gridHeight = 110f;
    public float totalLen;
    public SceneObject? itemHead, itemRear;
    public event ScrollStoppedAction? OnScrollStopped;
    public ScrollState state = ScrollState.Stopped;
    public float scrollSpeedMax = 1000f;
    public float scrollSpeed;
    public int endAvatarIdx;

    /// <summary>The avatar ids of the column in table order; the configured table when none are given.</summary>
    public IReadOnlyList<int>? avatarIds;

    protected override void Start() => Build();

    public void StartScroll() => state = ScrollState.Scroll;

    public void EndScroll(int avatarId)
    {
        endAvatarIdx = avatarIdxes.TryGetValue(avatarId, out int i) ? i : 0;
        state = ScrollState.Stopping;
    }

    public void Build()
    {
        if (itemsNode == null || itemPrefab == null)
            return;
        foreach (var child in itemsNode.Transform.Children.ToArray())
            EngineObject.Destroy(child.SceneObject);
        items.Clear();
        avatarIdxes.Clear();
        var ids = avatarIds ?? BSKGameConfig.instance?.avatarsCfg.Keys.ToList() ?? [];
        itemHead = NewCell(0, 0);
        for (int i = 1; i <= ids.Count; i++)
        {
            NewCell(ids[i - 1], i);
            avatarIdxes[ids[i - 1]] = i;
        }
        if (ids.Count > 0)
        {
            // The last avatar also sits at 0: once the column has wrapped it takes the neutral avatar's place.
            itemRear = NewCell(ids[^1], 0);
            avatarIdxes[ids[^1]] = 0;
            itemRear.SetActive(false);
        }
        totalLen = gridHeight * ids.Count;
    }

    SceneObject NewCell(int avatarId, int position)
    {
        var cell = EngineObject.Instantiate(itemPrefab!, itemsNode!.Transform);
        cell.SetActive(true);
        CommonUtil.ChangeAvatarSprite(cell.GetComponentInChildren<Image>(), avatarId);
        cell.Transform.LocalPosition = new Vector3(0f, gridHeight * position, 0f);
        cell.Transform.LocalScale = Vector3.One;
        if (position >= items.Count)
            items.Add(cell);
        return cell;
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One fixed step of the column.</summary>
    public void Step(float dt)
    {
        if (itemsNode == null)
            return;
        var t = itemsNode.Transform;
        var pos = t.LocalPosition;
        if (state is ScrollState.Stopping or ScrollState.Deaccelerating)
        {
            float dist = DistanceLeft(pos.Y);
            if (state == ScrollState.Stopping)
            {
                scrollSpeed = MathF.Max(scrollSpeed - 20f, 500f);
                if (dist > 4f * gridHeight && scrollSpeed < 550f)
                    state = ScrollState.Deaccelerating;
            }
            else if (dist < gridHeight)
            {
                scrollSpeed = MathF.Max(scrollSpeed - 10f, 80f);
                if (dist < 20f && scrollSpeed < 100f)
                {
                    t.LocalPosition = new Vector3(pos.X, -gridHeight * endAvatarIdx, pos.Z);
                    state = ScrollState.Stopped;
                    scrollSpeed = 0f;
                    OnScrollStopped?.Invoke();
                    return;
                }
            }
            else if (dist < 4f * gridHeight)
            {
                scrollSpeed = MathF.Max(scrollSpeed - 10f, 200f);
            }
        }
        else if (state == ScrollState.Scroll && scrollSpeed < scrollSpeedMax)
        {
            scrollSpeed += 10f;
        }
        if (scrollSpeed <= 0.1f)
            return;
        float y = pos.Y - scrollSpeed * dt;
        if (y < -totalLen)
        {
            itemHead?.SetActive(false);
            itemRear?.SetActive(true);
            y += totalLen;
        }
        t.LocalPosition = new Vector3(pos.X, y, pos.Z);
    }

    /// <summary>How far the column still has to move down to bring the target cell into view.</summary>
    public float DistanceLeft(float y)
    {
        float target = gridHeight * endAvatarIdx;
        float p = -y;
        if (y > 0f && totalLen > 0f)
            while (p < 0f)
                p += totalLen;
        float offset = totalLen > 0f ? p % totalLen : p;
        float dist = target - offset;
        return dist < 0f ? dist + totalLen : dist;
    }

    /// <summary>The cell position in view.</summary>
    public int PositionInView => itemsNode == null || gridHeight <= 0f ? 0 : (int)MathF.Round(-itemsNode.Transform.LocalPosition.Y / gridHeight);
}
