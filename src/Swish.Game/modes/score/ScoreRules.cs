using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The small rules the score modes share: experience, the spawn box and the popups' texts and pulses.</summary>
public static class ScoreRules
{
    /// <summary>
    /// Experience for a final score: <paramref name="factor"/> × score below <paramref name="knee"/>, then
    /// 300 + (factor × (score − knee))^0.85; both pieces meet at 300 at the knee.
    /// </summary>
    public static int Experience(int score, int knee, float factor)
    {
        if (score < knee)
            return (int)(factor * score);
        return (int)(300f + MathF.Pow(factor * (score - knee), 0.85f));
    }

    /// <summary>A uniform random point of the box's world bounds in x and y, at the box's depth.</summary>
    public static Vector3 RandomPointIn(BoxCollider box)
    {
        var size = WorldSize(box);
        var c = box.Transform.Position;
        return c + new Vector3(Rand.Range(-size.X / 2f, size.X / 2f), Rand.Range(-size.Y / 2f, size.Y / 2f), 0f);
    }

    /// <summary>The box's size in the world (its own size times its object's scale).</summary>
    public static Vector3 WorldSize(BoxCollider box)
    {
        var s = box.Transform.LossyScale;
        return new Vector3(box.Size.X * MathF.Abs(s.X), box.Size.Y * MathF.Abs(s.Y), box.Size.Z * MathF.Abs(s.Z));
    }

    /// <summary>Moves the box's object to <paramref name="worldPos"/> and gives it the width; height and depth stay.</summary>
    public static void PlaceBox(BoxCollider box, Vector3 worldPos, float width)
    {
        box.Transform.Position = worldPos;
        box.Size = new Vector3(width, box.Size.Y, box.Size.Z);
    }

    /// <summary>"+" and the whole number, as the points popups write it.</summary>
    public static string PlusText(int n) => "+" + n.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>What <see cref="PlusText"/> writes, into a composed text.</summary>
    public static void AppendPlus(ref TextComposer text, int n)
    {
        text.Append('+');
        text.Append(n);
    }

    /// <summary>Pulses the object's scale to (1.3, 1.3, 1) and back in 0.4 s legs, <paramref name="count"/> times.</summary>
    public static void Pulse(SceneObject? obj, int count)
    {
        if (obj == null)
            return;
        var t = obj.GetComponent<Transformer>() ?? obj.AddComponent<Transformer>();
        t.ScaleImpulse(new Vector3(1.3f, 1.3f, 1f), 0.4f, count);
    }

    /// <summary>Shows a popup (its own hider puts it away again).</summary>
    public static void Show(SceneObject? popup)
    {
        if (popup == null)
            return;
        popup.SetActive(false);
        popup.SetActive(true);
    }
}
