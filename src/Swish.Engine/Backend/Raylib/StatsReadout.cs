using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Swish.Engine.Backend.Raylib;

/// <summary>The frame-time read-out (F3) in the top-left corner of the game's area; its text changes twice a second.</summary>
internal sealed class StatsReadout(FrameStats stats, FontAtlas font)
{
    const float Size = 16f;
    const double RefreshSeconds = 0.5;

    string text = "";
    double shownAt = double.NegativeInfinity;

    public bool Visible { get; set; }

    public void Draw(int areaWidth)
    {
        if (!Visible)
            return;
        double now = RL.GetTime();
        if (now - shownAt >= RefreshSeconds)
        {
            shownAt = now;
            text = stats.Summary();
        }
        float px = Size;
        var size = font.Measure(text, px);
        if (size.X > areaWidth - 20)
        {
            px *= (areaWidth - 20) / size.X; // a narrow area: smaller, not cut off
            size = font.Measure(text, px);
        }
        RL.DrawRectangle(4, 4, (int)size.X + 12, (int)size.Y + 8, new R.Color(0, 0, 0, 170));
        font.Draw(text, new Vector2(10f, 8f), px, R.Color.White);
    }
}
