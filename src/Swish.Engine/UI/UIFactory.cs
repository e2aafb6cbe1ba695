namespace Swish.Engine;

/// <summary>Builds the usual interface objects in code (scenes are code): a canvas, panels, texts and controls.</summary>
public static class UIFactory
{
    /// <summary>A screen-space canvas scaled from a portrait reference resolution, matching the window's width.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, float matchWidthOrHeight = 0f)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>: centred at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretched(string name, Transform parent, float inset = 0f)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-2f * inset);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var image = Rect(name, parent, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        if (sprite is not null && sprite.Border != Vector4.Zero)
            image.Type = Engine.Image.ImageType.Sliced;
        return image;
    }

    public static Text Text(string name, Transform parent, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Stretched(name, parent).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Color color, string label, int labelSize = 48)
    {
        var image = Image(name, parent, position, size, color, UISprites.RoundedRect);
        var button = image.SceneObject.AddComponent<Button>();
        Text("Label", image.Transform, label, labelSize, Color.White);
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill and a round handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 position, Vector2 size, Color track, Color fill, Color handleColor)
    {
        var back = Image(name, parent, position, size, track, UISprites.RoundedRect);
        var slider = back.SceneObject.AddComponent<Slider>();
        var fillArea = Stretched("Fill Area", back.Transform);
        var fillImage = Stretched("Fill", fillArea.Transform).SceneObject.AddComponent<Image>();
        fillImage.Sprite = UISprites.RoundedRect;
        fillImage.Type = Engine.Image.ImageType.Sliced;
        fillImage.Color = fill;
        fillImage.RaycastTarget = false;
        var handleArea = Stretched("Handle Area", back.Transform);
        var handle = Rect("Handle", handleArea.Transform, Vector2.Zero, new Vector2(size.Y * 1.6f, 0f));
        handle.AnchorMin = new Vector2(0f, 0f);
        handle.AnchorMax = new Vector2(0f, 1f);
        handle.SizeDelta = new Vector2(size.Y * 1.6f, size.Y * 0.6f);
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Sprite = UISprites.Disc;
        handleImage.Color = handleColor;
        slider.FillRect = fillImage.RectTransform;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport with a content column (a vertical layout group sized to its rows).
    /// Add rows under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollList(string name, Transform parent, Vector2 position, Vector2 size, Color background, float spacing = 12f, float padding = 12f)
    {
        var back = Image(name, parent, position, size, background, UISprites.RoundedRect);
        var scroll = back.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = Stretched("Viewport", back.Transform, 6f);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = new RectOffset(padding, padding, padding, padding);
        column.ChildControlWidth = true;
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }
}
