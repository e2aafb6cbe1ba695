using System.Globalization;

namespace Swish.Game;

/// <summary>
/// The note of a drop-ball or pinball run: "drop:" with the dropped buttons' indices, then ";goal:" with the
/// scored hoops' ids, each list joined by ",". Unparsable pieces are skipped.
/// </summary>
public static class MiniRunNote
{
    public const string NOTE_DROP = "drop";
    public const string NOTE_GOAL = "goal";

    /// <summary>The stage of a run with no hoop scored.</summary>
    public const int NoStage = 99;

    public static string Build(IReadOnlyList<int> drops, IReadOnlyList<int> goals) =>
        NOTE_DROP + ":" + string.Join(",", drops.Select(Num)) + ";" + NOTE_GOAL + ":" + string.Join(",", goals.Select(Num));

    /// <summary>A pinball run's note: "goal:" with the scored hoops' ids.</summary>
    public static string BuildGoals(IReadOnlyList<int> goals) => NOTE_GOAL + ":" + string.Join(",", goals.Select(Num));

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole numbers of a ","-joined list; pieces that are not one are left out.</summary>
    public static List<int> parseIntArr(string? list)
    {
        var result = new List<int>();
        if (string.IsNullOrEmpty(list))
            return result;
        foreach (var piece in list.Split(','))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                result.Add(n);
        return result;
    }

    /// <summary>The list under <paramref name="key"/>: the first ";"-piece starting with it, without the key and its ":".</summary>
    public static List<int> Parse(string? note, string key)
    {
        if (note != null)
            foreach (var piece in note.Split(';'))
                if (piece.StartsWith(key, StringComparison.Ordinal))
                    return parseIntArr(piece.Length > key.Length ? piece[(key.Length + 1)..] : "");
        return new List<int>();
    }

    public static List<int> parseDropArr(DataMiniGameItem item) => Parse(item.note, NOTE_DROP);

    public static List<int> parseGoalArr(DataMiniGameItem item) => Parse(item.note, NOTE_GOAL);

    /// <summary>The lowest level among the scored hoops' levels, 99 when none is scored.</summary>
    public static int Stage(IEnumerable<int> scoredLevels)
    {
        int stage = NoStage;
        foreach (int l in scoredLevels)
            stage = Math.Min(stage, l);
        return stage;
    }

    /// <summary>Drop-ball: today's run still has a drop left (fewer than six used).</summary>
    public static bool CanDrop(DataMiniGameItem item) => parseDropArr(item).Count < 6;

    /// <summary>Pinball: today's run still has a hoop to score (fewer than ten scored).</summary>
    public static bool CanScore(DataMiniGameItem item) => parseGoalArr(item).Count < 10;
}
