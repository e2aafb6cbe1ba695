using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The score and best-score texts of a score mode, with the record of the mode: a better score is stored at
/// once, and beating a record that was there when the game began plays the new-record effect once a game.
/// </summary>
public sealed class ScoreRecord
{
    public static readonly Color RecordColor = new(255f / 255f, 235f / 255f, 4f / 255f, 1f);

    public Text? scoreTxt;
    public Text? bestScoreTxt;
    public int levelCode;
    public int lastRecord;
    public string bestPrefix = "BEST SCORE - ";

    /// <summary>Formats the numbers the texts show (the distance mode adds its unit).</summary>
    public Func<int, string> format = PlainFormat;

    static readonly Func<int, string> PlainFormat = n => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes the mode's texts and its mode code.</summary>
    public void Bind(Text? score, Text? best, int code)
    {
        scoreTxt = score;
        bestScoreTxt = best;
        levelCode = code;
    }

    /// <summary>The score text back to 0 and the best as stored when the game begins.</summary>
    public void Reset()
    {
        Show(scoreTxt, "", 0);
        lastRecord = DataBestScore.getInstance().getBestScore(levelCode);
        Show(bestScoreTxt, bestPrefix, lastRecord);
    }

    /// <summary>Shows <paramref name="value"/> and, when it beats the stored best, stores it (with the record effect).</summary>
    public void Report(int value)
    {
        Show(scoreTxt, "", value);
        Record(value);
    }

    /// <summary>
    /// The mode's score is now <paramref name="score"/>, <paramref name="points"/> more than before: the driver's
    /// score, the texts and the record (when there is a <paramref name="record"/>), and the mode's two
    /// achievements, the best with the score and the total with the points.
    /// </summary>
    public static void Scored(ScoreRecord? record, int score, int points, AchieveType best, AchieveType total)
    {
        var gc = GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");
        gc.score = score;
        record?.Report(score);
        var achieve = DataAchieve.getInstance();
        achieve.Post(best, score);
        achieve.Post(total, points);
    }

    /// <summary>The record part alone: the best text, the effect and the store when <paramref name="value"/> beats the best.</summary>
    public void Record(int value)
    {
        var best = DataBestScore.getInstance();
        if (best.getBestScore(levelCode) >= value)
            return;
        Show(bestScoreTxt, bestPrefix, value);
        var gc = GameController.instance;
        if (lastRecord > 0 && gc != null && !gc.hitRecord)
        {
            if (bestScoreTxt != null)
            {
                bestScoreTxt.Color = RecordColor;
                ScoreRules.Pulse(bestScoreTxt.SceneObject, 1);
            }
            SoundController.instance?.playNewRecord();
            gc.hitRecord = true;
        }
        best.Update(levelCode, value);
    }

    // The plain numbers are written without a string each time the score moves; a mode's own format makes its text.
    void Show(Text? text, string prefix, int value)
    {
        if (text == null)
            return;
        if (!ReferenceEquals(format, PlainFormat))
        {
            text.Value = prefix + format(value);
            return;
        }
        var c = new TextComposer(stackalloc char[64]);
        c.Append(prefix);
        c.Append(value);
        text.SetValue(c.Written);
    }
}
