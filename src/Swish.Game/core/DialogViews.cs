using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The look of the shared dialogs, built in code: a screen-space canvas of its own (so a dialog at the top level
/// of a scene draws over the game by itself) with a dimmed backdrop that takes the pointer, and a rounded card
/// with a header, texts and pill buttons from the art kit. Places are reference units (1080 x 1920) from the
/// centre of the card.
/// </summary>
public static class DialogViews
{
    /// <summary>Dialogs sort above the game's screens; the reminder banner above the dialogs.</summary>
    public const int DialogSortOrder = 100;
    public const int BannerSortOrder = 200;

    public static readonly Color Backdrop = new(0.05f, 0.07f, 0.16f, 0.62f);
    public static readonly Color CardText = Palette.Ink;
    public static readonly Vector2 ButtonSize = new(360f, 150f);

    /// <summary>A sprite of the art kit; the kit is registered first when a host has not done it yet.</summary>
    public static Sprite Sprite(string path)
    {
        if (!Resources.Exists(path))
            ArtKit.Register();
        return Resources.Load<Sprite>(path) ?? UISprites.RoundedRect;
    }

    /// <summary>The dialog's root: a canvas above the game with a backdrop over the whole screen, and the card.</summary>
    public static (SceneObject root, Image card) Frame(string name, Vector2 cardSize, int sortOrder = DialogSortOrder)
    {
        var root = SceneObject.CreateTemplate(name);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.AddComponent<CanvasGroup>();

        var backdrop = UIFactory.Stretched("Backdrop", root.Transform).SceneObject.AddComponent<Image>();
        backdrop.Color = Backdrop;
        backdrop.SceneObject.AddComponent<ScreenCover>();
        var card = UIFactory.Image("Card", root.Transform, Vector2.Zero, cardSize, Color.White, Sprite("Sprites/ui/panel"));
        card.PixelsPerUnitMultiplier = 0.5f;
        root.AddComponent<DialogPopIn>().card = card.RectTransform;
        return (root, card);
    }

    /// <summary>A dark band across the top of the card with the title in white.</summary>
    public static Text Header(Image card, string title)
    {
        var size = card.RectTransform.SizeDelta;
        var band = UIFactory.Image("Header", card.Transform, new Vector2(0f, size.Y / 2f - 95f), new Vector2(size.X - 70f, 130f),
            Color.White, Sprite("Sprites/ui/panel_dark"));
        band.PixelsPerUnitMultiplier = 1f;
        band.RaycastTarget = false;
        var text = Label("Title", band.Transform, Vector2.Zero, new Vector2(size.X - 120f, 120f), title, 66, Color.White);
        var shadow = text.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        shadow.EffectDistance = new Vector2(0f, -5f);
        return text;
    }

    /// <summary>A centred text in a box of its own.</summary>
    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string value, int fontSize, Color color)
    {
        var text = UIFactory.Rect(name, parent, position, size).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = fontSize;
        text.ResizeTextMinSize = Math.Max(20, fontSize / 2);
        return text;
    }

    /// <summary>A pill button of the art kit with a white, outlined label; its action is bound by the dialog.</summary>
    public static Button PillButton(string name, Transform parent, Vector2 position, string spritePath, string label, Vector2? size = null)
    {
        var image = UIFactory.Image(name, parent, position, size ?? ButtonSize, Color.White, Sprite(spritePath));
        var button = image.SceneObject.AddComponent<Button>();
        // The label sits a little above the centre: the lower part of the sprite is the button's lip.
        var text = Label("Label", image.Transform, new Vector2(0f, 8f), (size ?? ButtonSize) - new Vector2(40f, 40f), label, 56, Color.White);
        var outline = text.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.05f, 0.08f, 0.2f, 0.45f);
        outline.EffectDistance = new Vector2(2f, -2f);
        return button;
    }

    /// <summary>Binds a button (found on <paramref name="o"/>) to an action of a live dialog.</summary>
    public static void Bind(SceneObject? o, Action action) => o?.GetComponent<Button>()?.OnClick.AddListener(action);

    /// <summary>
    /// Places a made dialog: scale 1, position 0 in its parent, its rectangle as large as the screen in pixels,
    /// anchors kept.
    /// </summary>
    public static void Place(SceneObject dialog)
    {
        dialog.Transform.LocalScale = Vector3.One;
        dialog.Transform.LocalPosition = Vector3.Zero;
        if (dialog.GetComponent<RectTransform>() is { } rt)
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Screen.Width);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Screen.Height);
        }
    }
}

/// <summary>Fades a dialog in and pops its card, in real time so a paused game does not hold it.</summary>
public sealed class DialogPopIn : Component
{
    public RectTransform? card;
    public float duration = 0.22f;

    protected override void Start()
    {
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.TweenFade(1f, duration * 0.7f).SetUpdate(true).SetLink(SceneObject);
        }
        if (card is not null)
        {
            card.Transform.LocalScale = new Vector3(0.82f);
            card.Transform.TweenScale(1f, duration).SetEase(Ease.OutBack).SetUpdate(true).SetLink(SceneObject);
        }
    }
}

/// <summary>
/// Keeps a dialog's backdrop over the whole window when the dialog stands under a parent of another screen-space
/// canvas, where its own rectangle (the screen's size in the parent's units) may cover less than the window.
/// At the top level the backdrop is stretched over the dialog's own canvas and this does nothing.
/// </summary>
public sealed class ScreenCover : Component
{
    protected override void LateUpdate()
    {
        var dialog = Transform.Parent;
        if (dialog?.Parent is null || GetComponent<RectTransform>() is not { } rt)
            return;
        if (dialog.Parent.SceneObject.GetComponentInParent<Canvas>() is not { IsScreenSpace: true })
            return;
        // Screen-space canvases put world positions in window pixels: the window's corners in the dialog's units.
        var a = dialog.InverseTransformPoint(Vector3.Zero);
        var b = dialog.InverseTransformPoint(new Vector3(Screen.Width, Screen.Height, 0f));
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        var centre = new Vector2((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);
        var dialogRect = dialog.SceneObject.GetComponent<RectTransform>()?.Rect ?? default;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre - dialogRect.Center;
    }
}
