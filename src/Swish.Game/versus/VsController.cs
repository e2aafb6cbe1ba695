using System.Globalization;
using Google.Protobuf;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The game's client of the game server's versus commands: match requests and the matched opponents, battle start,
/// round and final reports, the clock re-sync, and the verdict handed to the scene that plays. Kept for the whole run.
/// </summary>
public sealed class VsController : Component
{
    public static VsController? instance;

    public VsMode vsMode;
    ulong matchId;
    readonly List<VsPlayerData> otherPlayers = new();
    bool pushesRegistered;

    /// <summary>Match pushes stored so far; a match reply empties the list only when none came since its request.</summary>
    int pushSeq, pushSeqAtRequest;

    public ulong MatchId => matchId;
    public List<VsPlayerData> OtherPlayers => otherPlayers;

    static VsController() => Host.OnReset(() => instance = null);

    protected override void Awake()
    {
        if (Singleton.Claim(this, ref instance))
            RegisterPushes();
    }

    // The connection may come up after this service on some start-up paths.
    protected override void Start() => RegisterPushes();

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    void RegisterPushes()
    {
        if (pushesRegistered || !ReferenceEquals(instance, this) || NetworkManagerC.instance is not { } net)
            return;
        pushesRegistered = true;
        net.RegisterPushHandler("VsMatch.MatchPush", OnMatchPush);
        net.RegisterPushHandler("VsBattle.ResultPush", OnPushResult);
    }

    static void Notify(string name, GenericDictionary? bag = null) => NotificationCenter.getInstance().Notify(name, bag);

    // ---- requests ----

    public void MatchReq(VsMode mode, uint level)
    {
        otherPlayers.Clear();
        vsMode = mode;
        pushSeqAtRequest = pushSeq;
        NetworkManagerC.instance?.Request("VsMatch.Match", this, new VsMatch.MatchReq { Mode = (uint)mode, Level = level },
            (NetworkRequester.RespHandler)OnMatchRet);
    }

    public void StartReq(VsType vsType, bool isTutorial) =>
        NetworkManagerC.instance?.Request("VsBattle.Start", this, new VsBattle.StartReq { Type = (int)vsType, IsTutorial = isTutorial ? 1 : 0 },
            (NetworkRequester.RespHandler)OnStartRet);

    public void InterResultReq(int roundsRemain, List<VsPlayerResult> results)
    {
        Log.Info("VsController.InterResultsReq");
        var req = new VsBattle.InterResultReq { RoundsRemain = unchecked((uint)roundsRemain) };
        FillResults(req.Results, results);
        NetworkManagerC.instance?.Request("VsBattle.InterResult", this, req, (NetworkRequester.RespHandler)OnInterResultRet);
    }

    public void ResultReq(int roundsRemain, List<VsPlayerResult> results)
    {
        Log.Info("VsController.ResultReq");
        var req = new VsBattle.ResultReq { RoundsRemain = unchecked((uint)roundsRemain) };
        FillResults(req.Results, results);
        NetworkManagerC.instance?.Request("VsBattle.Result", this, req, (NetworkRequester.RespHandler)OnResultRet);
    }

    /// <summary>Queues the clock re-sync; the request id, 0 without a connection.</summary>
    public ulong SyncReq()
    {
        Log.Info("VsController.SyncReq");
        return NetworkManagerC.instance?.Request("VsBattle.Sync", this, new VsBattle.SyncReq { Battle = matchId }, (NetworkRequester.RespHandler)OnSyncRet) ?? 0;
    }

    /// <summary>One report row per result, in order, with the used items of the scene's ledger for that player.</summary>
    static void FillResults(Google.Protobuf.Collections.RepeatedField<Common.VsPlayerInterResult> into, List<VsPlayerResult> results)
    {
        var vs = GameVsController.instance;
        foreach (var r in results)
        {
            var row = new Common.VsPlayerInterResult { Uid = r.uid, Score = r.score };
            if (vs != null && vs.GetUsedItems(unchecked((long)r.uid)) is { } used)
                foreach (var (itemId, times) in used)
                    row.Items.Add(new Common.VsPlayerInterItem { ItemId = itemId, ItemNum = times });
            row.Shoot = r.shoot;
            row.Goal = r.goal;
            row.Remain = r.remain;
            into.Add(row);
        }
    }

    // ---- answers and pushes ----

    public void OnMatchRet(byte[] body)
    {
        Log.Info("VsController.OnMatchRet");
        // The server answers before it pushes; a reply handled after the push must not drop the opponents it brought.
        if (pushSeq == pushSeqAtRequest)
            otherPlayers.Clear();
        if (Replies.Parse(VsMatch.MatchResp.Parser, body, null) is not { } resp)
        {
            Log.Error("VsController.OnMatchRet type err");
            Notify("vs_match_fail");
            return;
        }
        var bag = new GenericDictionary();
        bag.Add("ret", resp.Ret);
        Notify("vs_match_ret", bag);
    }

    public void OnMatchPush(byte[] body)
    {
        Log.Info("VsController.OnMatchPush");
        if (Replies.Parse(VsMatch.MatchPush.Parser, body, null) is not { } push)
        {
            Log.Error("VsController.OnMatchPush type err");
            Notify("vs_match_fail");
            return;
        }
        matchId = push.Match;
        foreach (var op in push.Opponents)
        {
            var data = new VsPlayerData
            {
                Uid = unchecked((long)op.Uid),
                avatarId = ToInt(op.Avatar),
                Exp = (long)Math.Min(op.Exp, long.MaxValue),
                winingPower = op.Score,
                emojiPower = op.EmojiPower,
                itemPower = op.ItemPower,
            };
            foreach (var ball in op.Balls)
                data.ballIds.Add(ToInt(ball));
            data.nickname = op.Uname.Length > 0 ? op.Uname : RandomName();
            data.poleId = ToInt(op.Pole);
            data.poleColor = ToInt(op.PoleColor);
            otherPlayers.Add(data);
            Log.Info("VsController.OnMatchPush " + data.Uid.ToString(CultureInfo.InvariantCulture) + " win power " + data.winingPower.ToString(CultureInfo.InvariantCulture));
            Log.Info("VsController.OnMatchPush pole " + data.poleId.ToString(CultureInfo.InvariantCulture) + " color " + data.poleColor.ToString(CultureInfo.InvariantCulture));
        }
        pushSeq++;
        Notify("vs_matched");
    }

    /// <summary>The name of an opponent who has none: "u" and eight digits, drawn anew each time.</summary>
    public static string RandomName() => "u" + Rand.Range(10000000, 99999999).ToString(CultureInfo.InvariantCulture);

    static int ToInt(uint v) => (int)Math.Min(v, int.MaxValue);

    public void OnStartRet(byte[] body) => Log.Info("VsController.OnStartRet");

    public void OnInterResultRet(byte[] body) => Log.Info("VsController.OnInterResultRet");

    public void OnResultRet(byte[] body)
    {
        Log.Info("VsController.OnResultRet");
        if (Replies.Parse(VsBattle.ResultResp.Parser, body, null) is not { } resp)
        {
            Log.Error("VsController.OnResultRet msg type error");
            return;
        }
        if (resp.Ret != 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "VsController.OnResultRet ret {0}", resp.Ret));
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "VsController.OnResultRet win {0} coin {1}", resp.Win, resp.Coin));
        if (GameMultiLocal.instance != null)
        {
            GameMultiLocal.instance.OnResultRespReceive(resp.Win, resp.Coin);
            return;
        }
        if (GameVsController.instance is not { } vs)
            return;
        vs.pausePanel?.SetActive(false);
        vs.Complete(resp.Win, resp.Coin);
        if (resp.Win > 0)
            ChallengeController.instance?.Post(ChallengeType.VS_WIN, (int)vsMode, 1, AchieveCountType.SUM, ChallengeConditionType.GE, vs.vsLevel);
    }

    public void OnPushResult(byte[] body)
    {
        Log.Info("VsController.OnPushResult");
        if (Replies.Parse(VsBattle.ResultPush.Parser, body, null) is not { } push)
            return;
        if (GameMultiLocal.instance != null)
            GameMultiLocal.instance.OnPushResult(push.Type, push.Win, push.Coin);
        else
            GameVsController.instance?.OnPushResult(push.Type, push.Win, push.Coin);
    }

    public void OnSyncRet(byte[] body)
    {
        Log.Info("VsController.OnSyncRet");
        if (Replies.Parse(VsBattle.SyncResp.Parser, body, null) is not { } resp)
            return;
        if (resp.Ret != 0)
        {
            Log.Info("VsController.OnSyncRet ret " + resp.Ret.ToString(CultureInfo.InvariantCulture));
            if (GameVsController.instance != null)
                GameVsController.instance.LostConnect();
            else
                ControllerMulti.instance?.LostConnect();
            return;
        }
        if (TimeManager.instance != null)
            TimeManager.instance.Timestamp = resp.Time;
        if (GameVsController.instance != null)
        {
            Log.Info("GameVsController.OnResync");
            GameVsController.instance.isSync = true;
        }
        else
        {
            ControllerMulti.instance?.OnResync();
        }
    }

    // ---- the player list (also the scripts') ----

    public VsPlayerData? getPlayerData(int idx) => idx >= 0 && idx < otherPlayers.Count ? otherPlayers[idx] : null;

    public VsPlayerData? getPlayerDataByUid(long uid)
    {
        foreach (var p in otherPlayers)
            if (p.Uid == uid)
                return p;
        return null;
    }

    public void AddPlayerData(VsPlayerData data) => otherPlayers.Add(data);

    public void RemovePlayerData(long uid)
    {
        int i = otherPlayers.FindIndex(p => p.Uid == uid);
        if (i >= 0)
            otherPlayers.RemoveAt(i);
    }

    public void ClearPlayerData() => otherPlayers.Clear();

    public void EndVsGame() => otherPlayers.Clear();
}
