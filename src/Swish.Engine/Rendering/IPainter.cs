namespace Swish.Engine;

/// <summary>
/// Flat drawing over the 3D view, in window pixels with the origin at the bottom-left (as the pointer).
/// The window backend gives one to every <see cref="IOverlayDrawer"/> after the cameras have drawn.
/// </summary>
public interface IPainter
{
    int Width { get; }
    int Height { get; }

    /// <summary>A quad with corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    void DrawQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors);

    /// <summary>Triangles, three vertices each.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors);

    /// <summary>Text of <paramref name="size"/> pixels a line, its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    /// <summary>The width and height of one line of text in pixels.</summary>
    Vector2 MeasureText(string text, float size);

    void DrawRenderTexture(RenderTexture texture, Rect destination, Color tint);

    /// <summary>Limits drawing to a rectangle (intersected with the current one) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}

/// <summary>A host system that draws over the cameras' picture (the canvas interface).</summary>
public interface IOverlayDrawer
{
    int OverlayOrder { get; }
    void DrawOverlay(IPainter painter);
}
