using Google.Protobuf;
using Swish.Engine;

namespace Swish.Fakes;

/// <summary>
/// The versus side of the fake game server: per command a reply, a body of the wrong type, a delay, silence or a
/// held reply; the pushes of matching, results, daily tasks and coins; the reports the client sent, decoded. The
/// login turns the versus switches 1, 11 and 12 on.
/// </summary>
public sealed class FakeVersus
{
    /// <summary>Bytes that no message parses: a tag whose value never comes.</summary>
    public static readonly byte[] WrongType = [0x08];

    public static readonly int[] LoginSwitches = [1, 11, 12];

    readonly FakeGameServer server;

    public FakeVersus(FakeGameServer server)
    {
        this.server = server;
        var login = new Login.LoginResp();
        foreach (var id in LoginSwitches)
            login.Switches.Add(new Login.SwitchItem { SwitchId = id, On = true });
        server.On("Login.Login", _ => FakeGameServer.Answer.Reply(login.ToByteArray()));
        Reply("VsMatch.Match", new VsMatch.MatchResp());
        Reply("VsBattle.Start", new VsBattle.StartResp());
        Reply("VsBattle.InterResult", new VsBattle.InterResultResp());
        Reply("VsBattle.Sync", new VsBattle.SyncResp { Time = server.TimeNow });
        Reply("VsMatch.Records", new VsMatch.RecordsResp());
        Reply("DailyTask.Query", new DailyTask.QueryResp());
    }

    public FakeGameServer Server => server;

    // ---- what a command gets ----

    public void Reply(string command, IMessage body, int delayMs = 0) => Answer(command, body.ToByteArray(), delayMs);

    public void Answer(string command, byte[] body, int delayMs = 0) =>
        server.On(command, _ => new FakeGameServer.Answer(body, delayMs));

    public void Wrong(string command, int delayMs = 0) => Answer(command, WrongType, delayMs);

    public void Silence(string command) => server.On(command, _ => FakeGameServer.Answer.Silence);

    /// <summary>The replies are kept until <see cref="FakeGameServer.Release"/>.</summary>
    public void Hold(string command, IMessage body) => server.On(command, _ => new FakeGameServer.Answer(body.ToByteArray(), Hold: true));

    public void On(string command, Func<FakeGameServer.Frame, FakeGameServer.Answer> answer) => server.On(command, answer);

    /// <summary>
    /// A match request is answered <paramref name="ret"/>; with opponents, the match push follows the reply after
    /// <paramref name="pushDelayMs"/>, or, with <paramref name="pushFirst"/>, comes first and the reply that long after it.
    /// </summary>
    public void ServeMatch(int ret, VsMatch.MatchPush? push, int pushDelayMs = 200, bool pushFirst = false)
    {
        var reply = new VsMatch.MatchResp { Ret = ret }.ToByteArray();
        server.On("VsMatch.Match", request =>
        {
            if (push == null)
                return FakeGameServer.Answer.Reply(reply);
            if (pushFirst)
            {
                PushMatch(push);
                return new FakeGameServer.Answer(reply, pushDelayMs);
            }
            _ = System.Threading.Tasks.Task.Delay(pushDelayMs).ContinueWith(_ => PushMatch(push), TaskScheduler.Default);
            return FakeGameServer.Answer.Reply(reply);
        });
    }

    // ---- pushes ----

    public void Push(string name, IMessage body) => server.Push(name, body.ToByteArray());

    public void PushMatch(VsMatch.MatchPush push) => Push("VsMatch.MatchPush", push);

    public void PushResult(int type, int win, int coin) => Push("VsBattle.ResultPush", new VsBattle.ResultPush { Type = type, Win = win, Coin = coin });

    public void PushTask(int taskId, int score) => Push("DailyTask.PushUpdate", new DailyTask.PushUpdate { TaskId = taskId, Score = score });

    public void PushCoins(ulong coins) => Push("Profile.CoinPush", new Profile.CoinPush { Coin = coins });

    public void PushWrong(string name) => server.Push(name, WrongType);

    public static VsMatch.MatchPush Match(ulong match, params VsMatch.MatchPush.Types.OpponentInfo[] opponents)
    {
        var push = new VsMatch.MatchPush { Match = match };
        push.Opponents.AddRange(opponents);
        return push;
    }

    public static VsMatch.MatchPush.Types.OpponentInfo Opponent(ulong uid, string name, uint avatar = 3, ulong exp = 450, int power = 500) =>
        new() { Uid = uid, Uname = name, Avatar = avatar, Exp = exp, Score = power, EmojiPower = 2, ItemPower = 3, Balls = { 4, 7 }, Pole = 2, PoleColor = 5 };

    // ---- what the client sent ----

    public T[] Sent<T>(string command, MessageParser<T> parser) where T : IMessage<T> =>
        server.FramesNamed(command).Select(f => parser.ParseFrom(f.Body)).ToArray();

    public VsBattle.ResultReq[] Results => Sent("VsBattle.Result", VsBattle.ResultReq.Parser);

    public VsBattle.InterResultReq[] InterResults => Sent("VsBattle.InterResult", VsBattle.InterResultReq.Parser);

    public VsMatch.MatchReq[] MatchRequests => Sent("VsMatch.Match", VsMatch.MatchReq.Parser);

    // ---- daily tasks ----

    public static DailyTask.QueryResp.Types.TaskItem DailyTaskItem(int taskId, int score, int claimed, params (int target, uint gems)[] ladder)
    {
        var t = new DailyTask.QueryResp.Types.TaskItem { TaskId = taskId, Score = score, Claimed = claimed };
        foreach (var (target, gems) in ladder)
            t.Levels.Add(new DailyTask.QueryResp.Types.TaskItem.Types.LevelItem { Score = target, Rewards = { new DailyTask.RewardItem { Type = 1, ItemId = 1, Num = gems } } });
        return t;
    }

    /// <summary>00:00 UTC of the day that <paramref name="seconds"/> falls in.</summary>
    public static uint DayStart(ulong seconds) => (uint)(seconds - seconds % 86400);
}
