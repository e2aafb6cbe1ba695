using Google.Protobuf;

namespace network;

/// <summary>One request to the game server: its id, command, owner, reply handler and encoded body.</summary>
public class NetworkRequester
{
    /// <summary>Reply handler that receives only the body.</summary>
    public delegate void RespHandler(byte[] bytes);

    /// <summary>Reply handler that also receives the request it answers.</summary>
    public delegate void RespHandlerReq(byte[] bytes, NetworkRequester request);

    static long reqSeqence;

    internal ulong id;
    internal string type = "";
    internal object? requester;
    internal RespHandlerReq? onRespReq;
    internal RespHandler? onResp;
    internal IMessage? msg;
    internal byte[] bytes = [];
    internal object? luaHandler;
    internal object? luaHandlerFunc;

    /// <summary>Any value a script attaches; handed back with the reply.</summary>
    public object? luaReqData;

    /// <summary>Set once the pump has handed the request to the transport.</summary>
    internal bool sent;

    /// <summary>Set once its reply has arrived and waits for dispatch.</summary>
    internal bool answered;

    public NetworkRequester()
    {
    }

    public NetworkRequester(string type, object? owner, IMessage message, RespHandlerReq? handler)
    {
        id = NextId();
        this.type = type;
        requester = owner;
        msg = message;
        bytes = message.ToByteArray();
        onRespReq = handler;
    }

    public NetworkRequester(string type, object? owner, IMessage message, RespHandler? handler)
    {
        id = NextId();
        this.type = type;
        requester = owner;
        msg = message;
        bytes = message.ToByteArray();
        onResp = handler;
    }

    public NetworkRequester(string type, byte[] body, object? handler, object? function, object? requestData)
    {
        id = NextId();
        this.type = type;
        bytes = body;
        luaHandler = handler;
        luaHandlerFunc = function;
        luaReqData = requestData;
    }

    static ulong NextId() => (ulong)Interlocked.Increment(ref reqSeqence);

    public ulong Id => id;
    public string Type => type;
    public object? Requester => requester;
    public RespHandlerReq? OnRespReq => onRespReq;
    public RespHandler? OnResp => onResp;
    public IMessage? Msg => msg;
    public byte[] Bytes => bytes;
    public object? LuaHandler => luaHandler;
    public object? LuaHandlerFunc => luaHandlerFunc;
}

/// <summary>One received reply: the id of the request it answers and its body.</summary>
public sealed class NetworkResponse(ulong reqId, byte[] bytes)
{
    public readonly ulong reqId = reqId;
    public readonly byte[] bytes = bytes;

    public ulong ReqId => reqId;
}

/// <summary>One received push: the server's push id (only logged), its name and body.</summary>
public sealed class NetworkPush(ulong pushId, string protoName, byte[] bytes)
{
    public readonly ulong pushId = pushId;
    public readonly string protoName = protoName;
    public readonly byte[] bytes = bytes;
}
