using Swish.Engine;

namespace Swish.Game;

/// <summary>The drawn combo counter of the game scenes: "COMBO" over the run's number on an orange badge.</summary>
public static class ComboCounter
{
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("ComboRoot");
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(260f, 200f);
        rt.AnchoredPosition = new Vector2(0f, 520f);
        var badge = UIFactory.Image("Badge", root.Transform, Vector2.Zero, new Vector2(260f, 200f), Color.FromHex("#F08A24"), UISprites.RoundedRect);
        badge.RaycastTarget = false;
        UIFactory.Text("ComboLabel", UIFactory.Rect("LabelBox", badge.Transform, new Vector2(0f, 55f), new Vector2(240f, 70f)).Transform,
            "COMBO", 46, Color.White);
        UIFactory.Text("ComboNum", UIFactory.Rect("NumBox", badge.Transform, new Vector2(0f, -30f), new Vector2(240f, 120f)).Transform,
            "2", 100, Color.White);
        return root;
    }
}
