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
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true });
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

    /// <summary>The keys a layout knows; every key is looked up once, by its length first.</summary>
    enum Key { Other, Mobile, Swing, Reverse, Dunk, HasHint, Balls, Collects, GoalToProceed, CollectToProceed, Id, Dots, X, Y, Z, Score, HintForce, Obstacles, Name, Offset, Spd, Dist }

    static Key KeyOf(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped || r.HasValueSequence)
            return KeyOf(Encoding.UTF8.GetBytes(r.GetString() ?? ""));
        return KeyOf(r.ValueSpan);
    }

    static Key KeyOf(ReadOnlySpan<byte> k) => k.Length switch
    {
        1 => k[0] switch { (byte)'x' => Key.X, (byte)'y' => Key.Y, (byte)'z' => Key.Z, _ => Key.Other },
        2 => k.SequenceEqual("id"u8) ? Key.Id : Key.Other,
        3 => k.SequenceEqual("spd"u8) ? Key.Spd : Key.Other,
        4 => k.SequenceEqual("dots"u8) ? Key.Dots : k.SequenceEqual("dist"u8) ? Key.Dist : k.SequenceEqual("name"u8) ? Key.Name
            : k.SequenceEqual("dunk"u8) ? Key.Dunk : Key.Other,
        5 => k.SequenceEqual("score"u8) ? Key.Score : k.SequenceEqual("balls"u8) ? Key.Balls : k.SequenceEqual("swing"u8) ? Key.Swing : Key.Other,
        6 => k.SequenceEqual("mobile"u8) ? Key.Mobile : k.SequenceEqual("offset"u8) ? Key.Offset : Key.Other,
        7 => k.SequenceEqual("reverse"u8) ? Key.Reverse : Key.Other,
        8 => k.SequenceEqual("has_hint"u8) ? Key.HasHint : k.SequenceEqual("collects"u8) ? Key.Collects : Key.Other,
        9 => k.SequenceEqual("obstacles"u8) ? Key.Obstacles : Key.Other,
        10 => k.SequenceEqual("hint_force"u8) ? Key.HintForce : Key.Other,
        15 => k.SequenceEqual("goal_to_proceed"u8) ? Key.GoalToProceed : Key.Other,
        18 => k.SequenceEqual("collect_to_proceed"u8) ? Key.CollectToProceed : Key.Other,
        _ => Key.Other,
    };

    static LevelLayout ReadLayout(ref Utf8JsonReader r)
    {
        var layout = new LevelLayout();
        var d = layout.data;
        bool reverse = false, dunk = false;
        while (NextKey(ref r))
        {
            switch (KeyOf(ref r))
            {
                case Key.Mobile: layout.mobileMode = (LevelController.MobileMode)Int(ref r, "mobile"); break;
                case Key.Swing: d.isSwing = Int(ref r, "swing") > 0; break;
                // Presence decides; the value is not read.
                case Key.Reverse: reverse = true; SkipValue(ref r); break;
                case Key.Dunk: dunk = true; SkipValue(ref r); break;
                case Key.HasHint: d.hasHint = Int(ref r, "has_hint") > 0; break;
                case Key.Balls: ReadBalls(ref r, d.balls); break;
                case Key.Collects: ReadCollects(ref r, d.collects); break;
                case Key.GoalToProceed: layout.goalToProceed = Int(ref r, "goal_to_proceed") > 0; break;
                case Key.CollectToProceed: layout.collectToProceed = Int(ref r, "collect_to_proceed") > 0; break;
                default: SkipValue(ref r); break;
            }
        }
        d.playMode = reverse ? LevelData.LevelPlayMode.REVERSE : dunk ? LevelData.LevelPlayMode.DUNK : LevelData.LevelPlayMode.SHOOT;
        return layout;
    }

    static void ReadBalls(ref Utf8JsonReader r, List<LevelDataBall> balls)
    {
        StartArray(ref r, "balls");
        while (NextElement(ref r))
        {
            StartObjectHere(ref r, "balls");
            var b = new LevelDataBall();
            float x = 0f, y = 0f, z = 0f;
            while (NextKey(ref r))
            {
                switch (KeyOf(ref r))
                {
                    case Key.Id: b.prefabId = Int(ref r, "id"); break;
                    case Key.Dots: b.numDots = Int(ref r, "dots"); break;
                    case Key.X: x = Float(ref r, "x"); break;
                    case Key.Y: y = Float(ref r, "y"); break;
                    case Key.Z: z = Float(ref r, "z"); break;
                    case Key.Score: b.score = Int(ref r, "score"); break;
                    case Key.HasHint: b.hasHint = Int(ref r, "has_hint") > 0; break;
                    case Key.HintForce: ReadHintForce(ref r, b); break;
                    case Key.Collects: ReadBallCollects(ref r, b.collects); break;
                    case Key.Obstacles: ReadObstacles(ref r, b.obstacles); break;
                    default: SkipValue(ref r); break;
                }
            }
            b.pos = new Vector3(x, y, z);
            balls.Add(b);
        }
    }

    // Only a pair is a force: one or three elements leave the hint to be worked out in play.
    static void ReadHintForce(ref Utf8JsonReader r, LevelDataBall b)
    {
        var (first, second, n) = Pair(ref r, "hint_force");
        if (n == 2)
            b.hintForce = new Vector3(first, second, 0f);
    }

    /// <summary>An array of numbers: its first two (0 where absent) and how many there were.</summary>
    static (float first, float second, int count) Pair(ref Utf8JsonReader r, string key)
    {
        StartArray(ref r, key);
        float first = 0f, second = 0f;
        int n = 0;
        while (NextElement(ref r))
        {
            float v = NumberHere(ref r, key);
            if (n == 0)
                first = v;
            else if (n == 1)
                second = v;
            n++;
        }
        return (first, second, n);
    }

    static void ReadBallCollects(ref Utf8JsonReader r, List<LevelDataBallCollect> list)
    {
        StartArray(ref r, "collects");
        while (NextElement(ref r))
        {
            StartObjectHere(ref r, "collects");
            var c = new LevelDataBallCollect();
            while (NextKey(ref r))
            {
                switch (KeyOf(ref r))
                {
                    case Key.Id: c.id = Int(ref r, "id"); break;
                    case Key.Y: c.y = Float(ref r, "y"); break;
                    case Key.Dist: c.dist = Float(ref r, "dist"); break;
                    default: SkipValue(ref r); break;
                }
            }
            list.Add(c);
        }
    }

    static void ReadObstacles(ref Utf8JsonReader r, List<LevelDataObstacle> list)
    {
        StartArray(ref r, "obstacles");
        while (NextElement(ref r))
        {
            StartObjectHere(ref r, "obstacles");
            var o = new LevelDataObstacle();
            while (NextKey(ref r))
            {
                switch (KeyOf(ref r))
                {
                    case Key.Name:
                        r.Read();
                        if (r.TokenType != JsonTokenType.String)
                            throw WrongType("name", "a string");
                        o.name = r.GetString() ?? "";
                        break;
                    case Key.Offset:
                        var (ox, oy, _) = Pair(ref r, "offset");
                        o.offset = new Vector3(ox, oy, 0f);
                        break;
                    case Key.Spd: o.speed = Float(ref r, "spd"); break;
                    default: SkipValue(ref r); break;
                }
            }
            list.Add(o);
        }
    }

    static void ReadCollects(ref Utf8JsonReader r, List<LevelDataCollect> list)
    {
        StartArray(ref r, "collects");
        while (NextElement(ref r))
        {
            StartObjectHere(ref r, "collects");
            var c = new LevelDataCollect();
            float x = 0f, y = 0f, z = 0f;
            while (NextKey(ref r))
            {
                switch (KeyOf(ref r))
                {
                    case Key.Id: c.prefabId = Int(ref r, "id"); break;
                    case Key.X: x = Float(ref r, "x"); break;
                    case Key.Y: y = Float(ref r, "y"); break;
                    case Key.Z: z = Float(ref r, "z"); break;
                    case Key.Score: c.score = Int(ref r, "score"); break;
                    default: SkipValue(ref r); break;
                }
            }
            c.pos = new Vector3(x, y, z);
            list.Add(c);
        }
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
    static bool NextElement(ref Utf8JsonReader r)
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
        return r.TryGetSingle(out float f) ? f : (float)r.GetDouble();
    }

    static LevelLayoutException WrongType(string key, string wanted) => new(key, "should be " + wanted);
}
