using System.Buffers;
using System.Text;
using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>A layout that cannot be read: the key where it went wrong (empty for the text as a whole) and why.</summary>
public sealed class LevelLayoutException(string key, string message) : Exception(key.Length > 0 ? "\"" + key + "\": " + message : message)
{
    public string Key { get; } = key;
}

/// <summary>What a layout says besides its records: the hoop's movement and the row's two proceed keys when given.</summary>
public sealed class LevelLayout
{
    public LevelData data = new();
    public LevelController.MobileMode mobileMode = LevelController.MobileMode.NONE;
    /// <summary>The "goal_to_proceed" and "collect_to_proceed" values, or null where the layout leaves the row's.</summary>
    public bool? goalToProceed;
    public bool? collectToProceed;

    /// <summary>The two proceed keys written over the level's shared row, which keeps them for the rest of the run.</summary>
    public void ApplyTo(LevelConfig row)
    {
        if (goalToProceed is { } g)
            row.isGoalToProceed = g;
        if (collectToProceed is { } c)
            row.isCollectToProceed = c;
    }
}

/// <summary>
/// Reads a level layout in one forward pass over its UTF-8 bytes. Keys are matched by exact name and absent
/// ones keep their defaults; unknown keys are skipped. Unlike a trusting reader it refuses a text that is not
/// one JSON object and a value of the wrong type, naming the key, so a bad layout never reaches play.
/// </summary>
public static class LevelLayoutReader
{
    public static LevelLayout Read(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        var buffer = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(text, buffer);
            return Read(new ReadOnlySpan<byte>(buffer, 0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static LevelLayout Read(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
                throw new LevelLayoutException("", "the layout is not a JSON object");
            var layout = ReadLayout(ref r);
            if (r.Read())
                throw new LevelLayoutException("", "text after the layout's object");
            return layout;
        }
        catch (JsonException e)
        {
            throw new LevelLayoutException("", "not valid JSON (" + e.Message + ")");
        }
    }

    static LevelLayout ReadLayout(ref Utf8JsonReader r)
    {
        var layout = new LevelLayout();
        var d = layout.data;
        bool reverse = false, dunk = false;
        while (NextKey(ref r))
        {
            if (r.ValueTextEquals("mobile"u8))
                layout.mobileMode = (LevelController.MobileMode)Int(ref r, "mobile");
            else if (r.ValueTextEquals("swing"u8))
                d.isSwing = Int(ref r, "swing") > 0;
            else if (r.ValueTextEquals("reverse"u8))
            {
                // Presence decides; the value is not read.
                reverse = true;
                SkipValue(ref r);
            }
            else if (r.ValueTextEquals("dunk"u8))
            {
                dunk = true;
                SkipValue(ref r);
            }
            else if (r.ValueTextEquals("has_hint"u8))
                d.hasHint = Int(ref r, "has_hint") > 0;
            else if (r.ValueTextEquals("balls"u8))
                ReadBalls(ref r, d.balls);
            else if (r.ValueTextEquals("collects"u8))
                ReadCollects(ref r, d.collects);
            else if (r.ValueTextEquals("goal_to_proceed"u8))
                layout.goalToProceed = Int(ref r, "goal_to_proceed") > 0;
            else if (r.ValueTextEquals("collect_to_proceed"u8))
                layout.collectToProceed = Int(ref r, "collect_to_proceed") > 0;
            else
                SkipValue(ref r);
        }
        d.playMode = reverse ? LevelData.LevelPlayMode.REVERSE : dunk ? LevelData.LevelPlayMode.DUNK : LevelData.LevelPlayMode.SHOOT;
        return layout;
    }

    static void ReadBalls(ref Utf8JsonReader r, List<LevelDataBall> balls)
    {
        StartArray(ref r, "balls");
        while (NextElement(ref r, "balls"))
        {
            StartObjectHere(ref r, "balls");
            var b = new LevelDataBall();
            float x = 0f, y = 0f, z = 0f;
            while (NextKey(ref r))
            {
                if (r.ValueTextEquals("id"u8))
                    b.prefabId = Int(ref r, "id");
                else if (r.ValueTextEquals("dots"u8))
                    b.numDots = Int(ref r, "dots");
                else if (SpotKey(ref r, ref x, ref y, ref z, ref b.score))
                    continue;
                else if (r.ValueTextEquals("has_hint"u8))
                    b.hasHint = Int(ref r, "has_hint") > 0;
                else if (r.ValueTextEquals("hint_force"u8))
                    ReadHintForce(ref r, b);
                else if (r.ValueTextEquals("collects"u8))
                    ReadBallCollects(ref r, b.collects);
                else if (r.ValueTextEquals("obstacles"u8))
                    ReadObstacles(ref r, b.obstacles);
                else
                    SkipValue(ref r);
            }
            b.pos = new Vector3(x, y, z);
            balls.Add(b);
        }
    }

    // Only a pair is a force: one or three elements leave the hint to be worked out in play.
    static void ReadHintForce(ref Utf8JsonReader r, LevelDataBall b)
    {
        StartArray(ref r, "hint_force");
        float first = 0f, second = 0f;
        int n = 0;
        while (NextElement(ref r, "hint_force"))
        {
            float v = NumberHere(ref r, "hint_force");
            if (n == 0)
                first = v;
            else if (n == 1)
                second = v;
            n++;
        }
        if (n == 2)
            b.hintForce = new Vector3(first, second, 0f);
    }

    static void ReadBallCollects(ref Utf8JsonReader r, List<LevelDataBallCollect> list)
    {
        StartArray(ref r, "collects");
        while (NextElement(ref r, "collects"))
        {
            StartObjectHere(ref r, "collects");
            var c = new LevelDataBallCollect();
            while (NextKey(ref r))
            {
                if (r.ValueTextEquals("id"u8))
                    c.id = Int(ref r, "id");
                else if (r.ValueTextEquals("y"u8))
                    c.y = Float(ref r, "y");
                else if (r.ValueTextEquals("dist"u8))
                    c.dist = Float(ref r, "dist");
                else
                    SkipValue(ref r);
            }
            list.Add(c);
        }
    }

    static void ReadObstacles(ref Utf8JsonReader r, List<LevelDataObstacle> list)
    {
        StartArray(ref r, "obstacles");
        while (NextElement(ref r, "obstacles"))
        {
            StartObjectHere(ref r, "obstacles");
            var o = new LevelDataObstacle();
            while (NextKey(ref r))
            {
                if (r.ValueTextEquals("name"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.String)
                        throw WrongType("name", "a string");
                    o.name = r.GetString() ?? "";
                }
                else if (r.ValueTextEquals("offset"u8))
                {
                    StartArray(ref r, "offset");
                    float ox = 0f, oy = 0f;
                    int n = 0;
                    while (NextElement(ref r, "offset"))
                    {
                        float v = NumberHere(ref r, "offset");
                        if (n == 0)
                            ox = v;
                        else if (n == 1)
                            oy = v;
                        n++;
                    }
                    o.offset = new Vector3(ox, oy, 0f);
                }
                else if (r.ValueTextEquals("spd"u8))
                    o.speed = Float(ref r, "spd");
                else
                    SkipValue(ref r);
            }
            list.Add(o);
        }
    }

    static void ReadCollects(ref Utf8JsonReader r, List<LevelDataCollect> list)
    {
        StartArray(ref r, "collects");
        while (NextElement(ref r, "collects"))
        {
            StartObjectHere(ref r, "collects");
            var c = new LevelDataCollect();
            float x = 0f, y = 0f, z = 0f;
            while (NextKey(ref r))
            {
                if (r.ValueTextEquals("id"u8))
                    c.prefabId = Int(ref r, "id");
                else if (SpotKey(ref r, ref x, ref y, ref z, ref c.score))
                    continue;
                else
                    SkipValue(ref r);
            }
            c.pos = new Vector3(x, y, z);
            list.Add(c);
        }
    }

    /// <summary>Reads "x", "y", "z" or "score" when the key at hand is one of them.</summary>
    static bool SpotKey(ref Utf8JsonReader r, ref float x, ref float y, ref float z, ref int score)
    {
        if (r.ValueTextEquals("x"u8))
            x = Float(ref r, "x");
        else if (r.ValueTextEquals("y"u8))
            y = Float(ref r, "y");
        else if (r.ValueTextEquals("z"u8))
            z = Float(ref r, "z");
        else if (r.ValueTextEquals("score"u8))
            score = Int(ref r, "score");
        else
            return false;
        return true;
    }

    // ---- tokens ----

    /// <summary>Moves to the next property name of the object being read; false at its end.</summary>
    static bool NextKey(ref Utf8JsonReader r)
    {
        r.Read();
        return r.TokenType == JsonTokenType.PropertyName;
    }

    static void StartArray(ref Utf8JsonReader r, string key)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartArray)
            throw WrongType(key, "an array");
    }

    /// <summary>Moves to the next element of the array being read; false at its end.</summary>
    static bool NextElement(ref Utf8JsonReader r, string key)
    {
        r.Read();
        return r.TokenType != JsonTokenType.EndArray;
    }

    static void StartObjectHere(ref Utf8JsonReader r, string key)
    {
        if (r.TokenType != JsonTokenType.StartObject)
            throw WrongType(key, "an array of objects");
    }

    static void SkipValue(ref Utf8JsonReader r)
    {
        r.Read();
        r.Skip();
    }

    static int Int(ref Utf8JsonReader r, string key)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.Number)
            throw WrongType(key, "a number");
        if (r.TryGetInt32(out int i))
            return i;
        // A fraction or a number past the integer range: truncated toward zero, held to the range.
        double v = Math.Truncate(r.GetDouble());
        return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }

    static float Float(ref Utf8JsonReader r, string key)
    {
        r.Read();
        return NumberHere(ref r, key);
    }

    static float NumberHere(ref Utf8JsonReader r, string key)
    {
        if (r.TokenType != JsonTokenType.Number)
            throw WrongType(key, "a number");
        return (float)r.GetDouble();
    }

    static LevelLayoutException WrongType(string key, string wanted) => new(key, "should be " + wanted);
}
