using Swish.Engine;

namespace Swish.Game;

/// <summary>Builds a paged view in code: a masked horizontal pager of pages side by side, and its row of page dots.</summary>
public static class PagedViews
{
    /// <summary>
    /// A frame at <paramref name="position"/> the size of one page, scrolling only sideways, with a content row
    /// that grows with the pages; the <see cref="PageView"/> on the frame has its content set.
    /// </summary>
    public static PageView Pager(string name, Transform parent, Vector2 position, Vector2 pageSize, Color frame)
    {
        var image = UIFactory.Image(name, parent, position, pageSize, frame, UISprites.RoundedRect);
        var scroll = image.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Inertia = false;
        var viewport = UIFactory.Stretched("Viewport", image.Transform);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(pageSize.X, 0f);
        content.AnchoredPosition = Vector2.Zero;
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        var view = image.SceneObject.AddComponent<PageView>();
        view.content = content;
        return view;
    }

    /// <summary>A centred row of round page dots (toggles of one group) for <paramref name="view"/>, none made yet.</summary>
    public static PageViewMark Dots(string name, Transform parent, Vector2 position, Vector2 size, float spacing, float dotSize,
        Color off, Color on, PageView view)
    {
        var dots = UIFactory.Rect(name, parent, position, size);
        var dotRow = dots.SceneObject.AddComponent<HorizontalLayoutGroup>();
        dotRow.ChildControlWidth = dotRow.ChildControlHeight = false;
        dotRow.ChildForceExpandWidth = dotRow.ChildForceExpandHeight = false;
        dotRow.ChildAlignment = TextAnchor.MiddleCenter;
        var group = dots.SceneObject.AddComponent<ToggleGroup>();
        var dot = SceneObject.CreateTemplate("Dot");
        dot.AddComponent<RectTransform>().SizeDelta = new Vector2(spacing, size.Y);
        var back = UIFactory.Image("Back", dot.Transform, Vector2.Zero, new Vector2(dotSize, dotSize), off, UISprites.Disc);
        var mark = UIFactory.Image("Mark", back.Transform, Vector2.Zero, new Vector2(dotSize, dotSize), on, UISprites.Disc);
        var toggle = dot.AddComponent<Toggle>();
        toggle.Graphic = mark;
        toggle.TargetGraphic = back;
        var marks = dots.SceneObject.AddComponent<PageViewMark>();
        marks.toggleGroup = group;
        marks.togglePrefab = dot;
        marks.pageView = view;
        return marks;
    }

    /// <summary>A page template laying its items out in a grid of <paramref name="columns"/> columns.</summary>
    public static SceneObject GridPage(Vector2 size, Vector2 cell, Vector2 spacing, int columns, RectOffset padding)
    {
        var page = SceneObject.CreateTemplate("Page");
        page.AddComponent<RectTransform>().SizeDelta = size;
        var layout = page.AddComponent<LayoutElement>();
        layout.PreferredWidth = size.X;
        layout.PreferredHeight = size.Y;
        var grid = page.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.Padding = padding;
        return page;
    }
}
