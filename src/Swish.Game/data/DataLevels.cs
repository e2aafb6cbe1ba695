using Swish.Engine;

namespace Swish.Game;

/// <summary>The passed levels of the level mode; for now only the count the unlock rule reads.</summary>
public sealed class DataLevels
{
    static DataLevels? instance;

    static DataLevels() => Host.OnReset(() => instance = null);

    public static DataLevels getInstance() => instance ??= new DataLevels();

    /// <summary>The number of rows of the level-progress table.</summary>
    public int Count { get; set; }
}
