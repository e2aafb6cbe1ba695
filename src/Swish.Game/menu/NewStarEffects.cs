using Swish.Engine;

namespace Swish.Game;

/// <summary>The home screen's flying stars: a gold star, a bigger orange one for the fourth (the trophy), each with a hidden burst named "particle".</summary>
public static class NewStarEffects
{
    public const float Size = 300f;

    /// <summary>Gives the effect holder its star templates when no scene has set them.</summary>
    public static void Ensure()
    {
        if (EffectController.instance is not { } effects)
            return;
        effects.newStar ??= Make("newStar", Color.White, 1f);
        effects.newStarTrophy ??= Make("newStarTrophy", Color.FromHex("#FF9A2E"), 1.25f);
    }

    static SceneObject Make(string name, Color tint, float scale)
    {
        var star = Resources.Load<Sprite>("Sprites/ui/star");
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<RectTransform>().SizeDelta = new Vector2(Size * scale, Size * scale);
        var image = t.AddComponent<Image>();
        image.Sprite = star;
        image.Color = tint;
        image.RaycastTarget = false;
        var burst = new SceneObject("particle", t.Transform);
        burst.AddComponent<RectTransform>().SizeDelta = new Vector2(Size, Size);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var spark = UIFactory.Image("Spark" + i, burst.Transform, new Vector2(MathF.Cos(a), MathF.Sin(a)) * Size * 0.6f, new Vector2(70f, 70f),
                Color.FromHex("#FFE27A"), star);
            spark.RaycastTarget = false;
        }
        burst.SetActive(false);
        return t;
    }
}
