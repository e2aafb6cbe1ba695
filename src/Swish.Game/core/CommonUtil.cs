/*
 * Holds mostly stateless helpers, plus a little shared static state: the current component
 * instance, two first-in first-out queues and the replaceable rating prompt. Nearly all calls work
 * without an instance; TutorialLoop is the exception, because it needs a live component to run its
 * coroutine, so Awake must have run before it. Each queue follows the same protocol: Add puts at
 * the end, Has checks, Consume takes from the front. The tutorial calls go to the scripts through
 * Util.CallMethod, and two of them first test whether the scripts have loaded.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Shared helpers: child lookup, layers, debug lines, sprite paths, the store-rating prompt, time conversions,
/// vector operations, the bridge to the scripts' tutorial module and the two script-fed queues. Also a
/// component on the start-up object that hosts the tutorial loop.
/// </summary>
public sealed partial class CommonUtil : Component
{
    /// <summary>
    /// Set by the first Awake and released in OnDestroy. It stays null until then, and TutorialLoop
    /// checks for that.
    /// </summary>
    public static CommonUtil? instance;
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly List<Vector3> newBallPositionList = new();
    public static readonly List<float> aiShootOffsetList = new();

    /// <summary>The store-rating prompt; the platform's stand-in answers through the callback.</summary>
    public static IRatePrompt ratePrompt = new StoreRatePrompt();

    /// <summary>
    /// Runs once, before the first use of the class, and registers the reset. A static field added
    /// to this class that carries state between runs needs its own line here, or old values survive
    /// a Host reset.
    /// </summary>
    static CommonUtil() => Host.OnReset(() =>
    {
        instance = null;
        newBallPositionList.Clear();
        aiShootOffsetList.Clear();
        ratePrompt = new StoreRatePrompt();
        guideSeqId = null;
    });

    /// <summary>
    /// The first component to wake keeps the instance slot; a later one leaves it alone. The scene
    /// object is marked to survive loads in both cases, so a tutorial loop hosted here is not tied
    /// to one scene's objects.
    /// </summary>
    protected override void Awake()
    {
        if (instance == null || ReferenceEquals(instance, this))
            instance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    // ---- scene objects ----

    /// <summary>The first child named <paramref name="name"/>, depth-first in pre-order when recursive.</summary>
    public static SceneObject? getChildByName(SceneObject? obj, string name, bool recursive)
    {
        // A null parent gives null, so the result of one lookup can be passed straight into the
        // next without a check between them.
        if (obj is null)
            return null;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (o.Name == name)
                return o;
            // A child is compared before its own descendants, and its whole subtree before the
            // next sibling. With children A (holding X) and X, a recursive search for X returns
            // the one inside A; a flat search returns the sibling.
            if (recursive && getChildByName(o, name, true) is { } found)
                return found;
        }
        return null;
    }

    public static void removeAllChildren(SceneObject obj)
    {
        // Loops over a snapshot, so destroying a child cannot disturb the enumeration of the live
        // child list.
        foreach (var child in obj.Transform.Children.ToArray())
            EngineObject.Destroy(child.SceneObject);
    }

    /// <summary>
    /// Sets the object itself first and then its whole subtree, one call per level of depth.
    /// </summary>
    public static void SetLayerRecursively(SceneObject go, int layerNumber)
    {
        go.Layer = layerNumber;
        foreach (var child in go.Transform.Children)
            SetLayerRecursively(child.SceneObject, layerNumber);
    }

    // ---- sprites and paths ----

    public static string RewardSpritePath(RewardType type, int itemId) => type switch
    {
        RewardType.MONEY => itemId == (int)MoneyType.GEM ? "Sprites/ui/gem_icon" : "Sprites/ui/coin_icon",
        RewardType.ITEM => ItemSpritePath(itemId),
        RewardType.DROP => "Sprites/ui/icon_gift",
        _ => "",
    };

    public static string RewardSpritePath(int type, int itemId) => RewardSpritePath((RewardType)type, itemId);

    /// <summary>
    /// The invariant culture keeps the path independent of the device's language settings; the same
    /// holds for the avatar path.
    /// </summary>
    public static string ItemSpritePath(int itemId) => "Sprites/ui/item_" + itemId.ToString(CultureInfo.InvariantCulture);

    public static string AvatarSpritePath(int avatarId) => "Sprites/avatars/" + avatarId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The packaged sprite at <paramref name="pathInRes"/>, else at <paramref name="fallback"/>, else none.</summary>
    public static Sprite? LoadSprite(string pathInRes, string? fallback = null) =>
        (Resources.Exists(pathInRes) ? Resources.Load<Sprite>(pathInRes) : null)
        ?? (fallback is not null ? Resources.Load<Sprite>(fallback) : null);

    // ---- rating prompt ----

    /// <summary>Shows the store-rating prompt when the server allows it; the prompt answers with the action and the stars.</summary>
    public static void ShowRatePopup(Action<RateAction, int> cb)
    {
        // When the prompt is not allowed, the method returns without calling cb, so a caller must
        // not wait for an answer.
        if (!DataPlayer.getInstance().isPromRate)
            return;
        ratePrompt.Show(cb);
    }

    // ---- time ----

    /// <summary>Whole seconds from 1970-01-01 to <paramref name="value"/> as it reads.</summary>
    public static long ConvertToTimestamp(DateTime value) => (long)(value - Epoch).TotalSeconds;

    /// <summary>
    /// Fractions of a second survive down to whole milliseconds and the rest is cut, not rounded:
    /// 1.2345 gives 1234 ms after the epoch. The result is UTC, as Epoch is.
    /// </summary>
    public static DateTime timestampToDateTime(double timestamp) => Epoch.AddMilliseconds(Math.Truncate(timestamp * 1000));

    /// <summary>
    /// Compares whole day numbers since 1970: second 86399 is day 0 and second 86400 is day 1. No
    /// time zone conversion takes place, so both values should be in the same zone.
    /// </summary>
    public static bool isSameDay(DateTime time1, DateTime time2) => ConvertToTimestamp(time1) / 86400 == ConvertToTimestamp(time2) / 86400;

    /// <summary>
    /// Works on elapsed time, not on calendar dates, testing the largest unit first: 49 hours gives
    /// "2 Days Ago", 47 hours "Yesterday", 90 minutes "1 Hours". Anything under a minute is raised
    /// to "1 Minutes".
    /// </summary>
    public static string TimeSpanToStr(TimeSpan ts)
    {
        if (ts.Days >= 2)
            return ts.Days.ToString(CultureInfo.InvariantCulture) + " Days Ago";
        if (ts.Days == 1)
            return "Yesterday";
        if (ts.Hours >= 1)
            return ts.Hours.ToString(CultureInfo.InvariantCulture) + " Hours";
        return Math.Max(ts.Minutes, 1).ToString(CultureInfo.InvariantCulture) + " Minutes";
    }

    // ---- vectors ----

    public static Vector3 rotateByEuler(Vector3 v, float xDeg, float yDeg, float zDeg) => Rotations.Euler(xDeg, yDeg, zDeg).Rotate(v);

    public static Vector3 rotateByQuaternion(Vector3 v, Quaternion q) => q.Rotate(v);

    /// <summary>
    /// The unit normal of the plane through three points, from the cross product of two edges. For
    /// (0,0,0), (1,0,0), (0,1,0) it is (0,0,1); swapping the last two points flips its sign.
    /// </summary>
    public static Vector3 perpendicular(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var n = Vector3.Cross(p1 - p2, p1 - p3);
        float len = n.Length();
        // Points that coincide or lie on one line give a length near zero; returning the zero
        // vector avoids dividing by it.
        return len > 0.00001f ? n / len : Vector3.Zero;
    }

    public static Quaternion vecToQuaternion(Vector3 v) => Rotations.LookRotation(v, Vector3.UnitY);

    /// <summary>
    /// Without a main camera the result is the zero vector, which a caller cannot tell from a real
    /// point at the origin.
    /// </summary>
    public static Vector3 WorldToScreenPoint(Vector3 worldPos) => Camera.Main?.WorldToScreenPoint(worldPos) ?? Vector3.Zero;

    public static bool isEditor() => false;

    // ---- the scripts' tutorial module ----

    static bool ScriptsLoaded => AppFacade.Instance.GetManager<LuaManager>("LuaManager")?.IsInitLoad == true;

    /// <summary>
    /// Makes one attempt and does not retry: null comes back when the scripts are not loaded yet.
    /// TutorialLoop is the variant that waits.
    /// </summary>
    public static object?[]? TutorialTryOnce(string func, params object?[] args) =>
        ScriptsLoaded ? Util.CallMethod("Tutorial", func, args) : null;

    public static void TutorialLoop(string func, params object?[] args)
    {
        if (instance == null)
        {
            Log.Warning("no CommonUtil to run the tutorial loop");
            return;
        }
        instance.StartRoutine(_TutorialLoop(func, args));
    }

    static IEnumerator _TutorialLoop(string func, object?[] args)
    {
        // The scene is noted when the routine first runs. Once another scene becomes active the
        // loop ends without calling func, so a tutorial step cannot start in a scene it was not
        // meant for.
        var scene = SceneManager.ActiveSceneName;
        var wait = new WaitRealSeconds(0.2f);
        while (SceneManager.ActiveSceneName == scene)
        {
            if (ScriptsLoaded)
            {
                // The call is made once, its results are dropped, and the routine ends; the loop
                // repeats only the waiting.
                Util.CallMethod("Tutorial", func, args);
                yield break;
            }
            Log.Info("wait for LuaManager to init");
            yield return wait;
        }
    }

    public static bool isTutorialRunning()
    {
        var results = Util.CallMethod("Tutorial", "isRunning");
        // Only a real boolean true in first place counts; null, an empty result or another type
        // reads as not running.
        return results is { Length: > 0 } && results[0] is true;
    }

    // ---- script-fed queues ----

    public static void AddNewBallPosition(Vector3 pos) => newBallPositionList.Add(pos);
    public static bool HasNewBallPosition() => newBallPositionList.Count > 0;

    /// <summary>
    /// Takes the oldest position. Check HasNewBallPosition first, since indexing an empty list
    /// throws.
    /// </summary>
    public static Vector3 ConsumeNewBallPosition()
    {
        var p = newBallPositionList[0];
        newBallPositionList.RemoveAt(0);
        return p;
    }

    public static void ClearNewBallPositionList() => newBallPositionList.Clear();
    /// <summary>
    /// Hands out the live queue, not a copy, so changes made by the caller affect what Consume
    /// returns next.
    /// </summary>
    public static List<Vector3> NewBallPositionList => newBallPositionList;

    public static void AddAiShootOffset(float offset) => aiShootOffsetList.Add(offset);
    public static bool HasAiShootOffset() => aiShootOffsetList.Count > 0;

    /// <summary>
    /// Same contract as ConsumeNewBallPosition: oldest first, and HasAiShootOffset must be true
    /// beforehand.
    /// </summary>
    public static float ConsumeAiShootOffset()
    {
        var o = aiShootOffsetList[0];
        aiShootOffsetList.RemoveAt(0);
        return o;
    }

    public static void ClearAiShootOffsetList() => aiShootOffsetList.Clear();
    public static List<float> AiShootOffsetList => aiShootOffsetList;

    // ---- shuffle ----

    /// <summary>A new list with the elements in random order; the input keeps its order.</summary>
    public static List<T> shuffle<T>(IReadOnlyList<T> list)
    {
        // One random key is drawn per position before sorting, so a key stays the same throughout
        // the sort. Positions with equal keys keep their input order, because OrderBy is stable.
        var keys = new int[list.Count];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = Rand.Range(0, int.MaxValue);
        return Enumerable.Range(0, list.Count).OrderBy(i => keys[i]).Select(i => list[i]).ToList();
    }
}
