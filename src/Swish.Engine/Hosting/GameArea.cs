namespace Swish.Engine;

/// <summary>
/// Where the game draws inside the window: the largest area of the portrait reference aspect, centred,
/// in window pixels with the origin at the bottom-left (as the pointer and the GL viewport).
/// The interface lays out for a portrait phone; a landscape window would cut its panels off.
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth;
        int h = (int)Math.Round(windowWidth * (double)ReferenceHeight / ReferenceWidth);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Clamp((int)Math.Round(windowHeight * (double)ReferenceWidth / ReferenceHeight), 1, windowWidth);
        }
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;

    /// <summary>A window pixel in the game's own pixels (origin at the area's bottom-left corner).</summary>
    public Vector2 ToGame(Vector2 windowPoint) => new(windowPoint.X - X, windowPoint.Y - Y);

    public Vector2 ToWindow(Vector2 gamePoint) => new(gamePoint.X + X, gamePoint.Y + Y);

    /// <summary>The first window's size: the reference aspect at 90 % of the monitor's height (narrowed to fit its width).</summary>
    public static (int width, int height) FirstWindow(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return (ReferenceWidth, ReferenceHeight);
        int h = (int)(monitorHeight * 0.9);
        int w = (int)Math.Round(h * (double)ReferenceWidth / ReferenceHeight);
        if (w > monitorWidth * 0.9)
        {
            w = (int)(monitorWidth * 0.9);
            h = (int)Math.Round(w * (double)ReferenceHeight / ReferenceWidth);
        }
        return (w, h);
    }
}
