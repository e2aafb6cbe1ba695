using Login;
using Swish.Engine;

namespace network;

public sealed partial class NetworkManagerC
{
    volatile bool isSync;
    ulong timeReqIdReturned;
    float timeReqTime = -1;
    DateTime disconnectTime = DateTime.MinValue;

    /// <summary>The connection is in step: the last time request judged was answered in time.</summary>
    public bool isSynced() => isSync;

    /// <summary>The server date-time now minus that at the last recovery of the sync.</summary>
    public TimeSpan getDisconnectTimeSpan() => NetworkBridge.ServerDateTime() - disconnectTime;

    /// <summary>The largest request id of a time reply received so far.</summary>
    public ulong TimeReqIdReturned => timeReqIdReturned;

    /// <summary>Starts one time-sync cycle.</summary>
    public void TimeReq() => StartRoutine(TimeCycle());

    IEnumerator TimeCycle()
    {
        if (statusValue != NetworkStatus.Loggedin)
        {
            NetLog.Info("NetworkManager._TimeReq client NOT IsLoggedin");
            yield break;
        }
        timeReqTime = myTimer;
        float requestTime = timeReqTime;
        ulong reqId = Request("Login.Time", this, new TimeReq(), (NetworkRequester.RespHandlerReq)OnTimeRet);
        NetLog.Info("NetworkManager._TimeReq " + reqId);

        yield return new WaitRealSeconds(2);
        bool answered = timeReqIdReturned >= reqId;
        if (!answered && isSync)
            NetLog.Info($"NetworkManager._TimeReq {reqId} lag, isSync=false");
        else if (answered && !isSync)
        {
            NetLog.Info($"NetworkManager._TimeReq {reqId} resync, isSync=true");
            disconnectTime = NetworkBridge.ServerDateTime();
        }
        isSync = answered;

        ulong timeReqIdReturnedTmp = timeReqIdReturned;
        yield return new WaitRealSeconds(2);
        if (timeReqIdReturned != timeReqIdReturnedTmp || timeReqIdReturnedTmp >= reqId || connLostTime >= requestTime)
            yield break;
        // No reply in 4 s: the link is dead. Same road as any other loss.
        NetLog.Warning($"NetworkManager._TimeReq {reqId} no reply, connection lost");
        if (!client.Drop("time request unanswered"))
        {
            statusValue = NetworkStatus.Disconnected;
            connLostTime = myTimer;
            DropSent("time request unanswered");
            flagConnLost = true;
        }
    }

    public void OnTimeRet(byte[] bytes, NetworkRequester req)
    {
        NetLog.Info($"NetworkManager.OnTimeRet reqId {req.Id}");
        TimeResp resp;
        try
        {
            resp = TimeResp.Parser.ParseFrom(bytes);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException)
        {
            return;
        }
        if (req.Id < timeReqIdReturned)
        {
            // An older cycle's reply: it proves the link but must not set the clock back.
            NetLog.Info($"NetworkManager.OnTimeRet reqId {req.Id} stale, newest {timeReqIdReturned}");
            isSync = true;
            return;
        }
        timeReqIdReturned = req.Id;
        NetworkBridge.SetServerTimestamp((double)(uint)resp.Time);
        isSync = true;
    }
}
