namespace Swish.Game;

/// <summary>One reward level of a daily versus task: the score that opens it and what it gives.</summary>
public sealed class TaskLevelConfig
{
    public int targetScore;
    public readonly List<RewardItemConfig> rewards = new();
}

/// <summary>One daily versus task: its id (the mode code − 9700), today's score, the levels claimed and the ladder.</summary>
public sealed class TaskVsData
{
    public int taskId;
    public int score;
    public int claimed;
    public readonly List<TaskLevelConfig> levelsConfig = new();

    /// <summary>The leading ladder levels whose target the score has reached, stopping at the first it has not.</summary>
    public static int Reached(List<TaskLevelConfig> ladder, int score)
    {
        int n = 0;
        while (n < ladder.Count && ladder[n].targetScore <= score)
            n++;
        return n;
    }
}
