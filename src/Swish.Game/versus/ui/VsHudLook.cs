using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>The colours and the label of the versus HUD and match panels, built in code.</summary>
internal static class VsHudLook
{
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color Edge = Palette.White;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Green = Color.FromHex("#6DE38A");
    public static readonly Color Sky = Color.FromHex("#7FD6FF");
    public static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color Card = new(0.09f, 0.13f, 0.28f, 0.96f);
    public static readonly Color MeTint = Color.FromHex("#3B6FD8");
    public static readonly Color OpponentTint = Color.FromHex("#D8453B");
    public static readonly Color Win = Palette.Gold;
    public static readonly Color Draw = Color.FromHex("#BFE6FF");
    public static readonly Color Lose = Color.FromHex("#9AA3B8");

    public static Sprite? Art(string path) => DialogViews.Sprite(path);

    public static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string value, int fontSize, Color color) =>
        DialogViews.Label(name, parent, at, size, value, fontSize, color);

    /// <summary>A dimmed backdrop over the screen with a card in its middle.</summary>
    public static (RectTransform back, Image card) Frame(string name, Transform parent, Vector2 cardSize)
    {
        var back = UIFactory.Stretched(name, parent);
        back.SceneObject.AddComponent<Image>().Color = Shade;
        var card = UIFactory.Image("Card", back.Transform, Vector2.Zero, cardSize, Card, Art("Sprites/ui/panel_dark"));
        return (back, card);
    }
}
