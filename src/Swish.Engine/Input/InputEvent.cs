namespace Swish.Engine;

/// <summary>A scripted input event, applied by the host at the start of a frame.</summary>
public readonly record struct InputEvent(InputEvent.Kinds Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null)
{
    public enum Kinds { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Text, Scroll }

    public static InputEvent Press(Vector2 p) => new(Kinds.PointerDown, p);
    public static InputEvent Move(Vector2 p) => new(Kinds.PointerMove, p);
    public static InputEvent Release(Vector2 p) => new(Kinds.PointerUp, p);
    public static InputEvent Down(Key k) => new(Kinds.KeyDown, Key: k);
    public static InputEvent Up(Key k) => new(Kinds.KeyUp, Key: k);
    public static InputEvent Type(string text) => new(Kinds.Text, Text: text);
}
