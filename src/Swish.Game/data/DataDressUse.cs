using Swish.Engine;

namespace Swish.Game;

public enum DressType { BALL = 1, POLE = 2, DECOR = 3, ENV = 6, NET = 11, DOT = 12, BOARD_PAINT = 13 }

/// <summary>The cosmetics in use; for now the defaults (the first of every kind).</summary>
public sealed class DataDressUse
{
    static DataDressUse? instance;
    readonly Dictionary<(int type, int level), int> used = new();

    static DataDressUse() => Host.OnReset(() => instance = null);

    public static DataDressUse getInstance() => instance ??= new DataDressUse();

    /// <summary>The id in use of a kind of cosmetic at a level code; 1 when none was chosen.</summary>
    public int getDress(int type, int level) => used.GetValueOrDefault((type, level), 1);

    public void setDress(int type, int level, int id) => used[(type, level)] = id;
}
