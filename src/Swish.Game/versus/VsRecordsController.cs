using Google.Protobuf;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>One player of a past versus match.</summary>
public sealed class VsRecordPlayer(long uid, string uname, int avatarId, long exp, int score, int money)
{
    public long uid = uid;
    public string uname = uname;
    public int avatarId = avatarId;
    public long exp = exp;
    public int score = score;
    public int money = money;
}

/// <summary>One past versus match: its stake level, when it was played (server seconds) and its players.</summary>
public sealed class VsRecordData
{
    public int level;
    public int time;
    public readonly List<VsRecordPlayer> players = new();
}

/// <summary>
/// The player's recent versus matches per mode, fetched from the game server for the records list; kept in memory
/// for the run, each answer filling the list of its own request's mode.
/// </summary>
public sealed class VsRecordsController
{
    public static VsRecordsController? instance;

    public readonly Dictionary<int, List<VsRecordData>> vsRecord = new();

    static VsRecordsController() => Host.OnReset(() => instance = null);

    public static VsRecordsController getInstance() => instance ??= new VsRecordsController();

    public List<VsRecordData> getVsRecords(int mode)
    {
        if (!vsRecord.TryGetValue(mode, out var list))
            vsRecord[mode] = list = new();
        return list;
    }

    public void RecordsReq(int mode) =>
        NetworkManagerC.instance?.Request("VsMatch.Records", this, new VsMatch.RecordsReq { Mode = (uint)mode }, (NetworkRequester.RespHandlerReq)OnRecordsRet);

    public void OnRecordsRet(byte[] body, NetworkRequester request)
    {
        Log.Info("VsRecordsController.OnRecordsRet");
        if (Replies.Parse(VsMatch.RecordsResp.Parser, body, null) is not { Ret: 0 } resp || request.Msg is not VsMatch.RecordsReq sent)
            return;
        var list = getVsRecords((int)sent.Mode);
        list.Clear();
        foreach (var item in resp.Items)
        {
            var record = new VsRecordData { level = Signed(item.Level), time = Signed(item.Time) };
            foreach (var p in item.Players)
                record.players.Add(new VsRecordPlayer(unchecked((long)p.Uid), p.Uname, Math.Max(1, Signed(p.Avatar)), Signed(p.Exp), Signed(p.Score), p.Money));
            list.Add(record);
        }
        NotificationCenter.getInstance().Notify("vs_records_receive");
    }

    /// <summary>A 32-bit field as sent, read as a signed value.</summary>
    static int Signed(uint v) => unchecked((int)v);
}
