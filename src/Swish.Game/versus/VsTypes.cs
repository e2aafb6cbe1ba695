namespace Swish.Game;

/// <summary>The battle type sent when a battle starts.</summary>
public enum VsType { Match = 0, Friend = 1 }

/// <summary>One player of a versus match: the opponents from the match push, or the room players the scripts add.</summary>
public sealed class VsPlayerData
{
    /// <summary>The top of the win-power scale.</summary>
    public const float MAX_WIN_POWER = 1000.0f;

    long exp;

    public long Uid { get; set; }
    public string? nickname { get; set; }
    public int avatarId { get; set; }
    public int poleId { get; set; }
    public int dotsId { get; set; }
    public List<int> ballIds = new();
    public List<int> BallIds => ballIds;
    public int poleColor { get; set; }
    public int level { get; set; }
    public int playerIdx { get; set; }
    public int winingPower { get; set; } = 500;
    public int emojiPower { get; set; } = 1;
    public int itemPower { get; set; } = 1;

    /// <summary>Setting the experience also sets the level.</summary>
    public long Exp
    {
        get => exp;
        set
        {
            exp = value;
            level = BSKGameConfig.exp2Level(value);
        }
    }
}

/// <summary>One row of a round or final report.</summary>
public sealed class VsPlayerResult(long uid, int score, int shoot, int goal, int remain)
{
    public ulong uid = unchecked((ulong)uid);
    public uint score = unchecked((uint)score);
    public uint shoot = unchecked((uint)shoot);
    public uint goal = unchecked((uint)goal);
    public uint remain = unchecked((uint)remain);
}
