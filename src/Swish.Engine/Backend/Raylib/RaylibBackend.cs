using System.Text;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Swish.Engine.Backend.Raylib;

/// <summary>The window: input from the mouse and keyboard, drawing of the cameras and the overlay, sound, screenshots.</summary>
internal sealed class RaylibBackend : IHostBackend, IInputDevice, IAudioProvider, IDisposable
{
    static readonly (Key key, R.KeyboardKey rl)[] keyMap = BuildKeyMap();

    readonly GpuCache cache = new();
    readonly FontAtlas font;
    readonly SceneRenderer scene;
    readonly RaylibPainter painter;
    readonly RaylibAudio? audio;
    readonly List<IOverlayDrawer> overlays = new();
    string? pendingScreenshot;
    bool focused = true;

    public RaylibBackend(string title, int width, int height, bool msaa, bool withAudio)
    {
        RL.SetTraceLogLevel(R.TraceLogLevel.Warning);
        var flags = R.ConfigFlags.ResizableWindow;
        if (msaa)
            flags |= R.ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        RL.SetExitKey(R.KeyboardKey.Null);
        RL.SetTargetFPS(Application.TargetFrameRate);
        font = new FontAtlas();
        scene = new SceneRenderer(cache, font);
        painter = new RaylibPainter(cache, font);
        if (withAudio)
            audio = new RaylibAudio();
    }

    public IInputDevice Input => this;
    public IAudioOutput? Audio => audio;

    public bool ShouldClose => RL.WindowShouldClose();
    public float FrameTime => RL.GetFrameTime();

    public void Read(ref Input.Raw pointer, bool[] keysDown, StringBuilder typed)
    {
        var m = RL.GetMousePosition();
        pointer.PointerPosition = new Vector2(m.X, RL.GetScreenHeight() - m.Y);
        pointer.PointerDown = RL.IsMouseButtonDown(R.MouseButton.Left);
        pointer.Scroll = RL.GetMouseWheelMove();
        foreach (var (key, rl) in keyMap)
            if (RL.IsKeyDown(rl))
                keysDown[(int)key] = true;
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(c));
    }

    public void Draw(Host host)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        Screen.Width = w;
        Screen.Height = h;
        bool nowFocused = RL.IsWindowFocused() && !RL.IsWindowMinimized();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            host.SetPaused(!focused);
        }

        RL.BeginDrawing();
        RL.ClearBackground(R.Color.Black);
        var world = host.FindSystem<RenderWorld>();
        if (world is not null)
            scene.Draw(world, w, h);

        overlays.Clear();
        foreach (var s in host.Systems)
            if (s is IOverlayDrawer d)
                overlays.Add(d);
        if (overlays.Count > 0)
        {
            overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
            painter.Begin(w, h);
            foreach (var d in overlays)
            {
                try
                {
                    d.DrawOverlay(painter);
                }
                catch (Exception e)
                {
                    Log.Exception(d.GetType().Name, "DrawOverlay", e);
                }
            }
            painter.End();
        }

        if (pendingScreenshot is not null)
        {
            SaveScreen(pendingScreenshot);
            pendingScreenshot = null;
        }
        RL.EndDrawing();
    }

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void Screenshot(string path) => pendingScreenshot = Path.GetFullPath(path);

    static void SaveScreen(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (ok)
            Log.Info($"saved {path}");
        else
            Log.Error($"could not save {path}");
    }

    public void Dispose()
    {
        audio?.Dispose();
        scene.Dispose();
        font.Dispose();
        cache.Dispose();
        RL.CloseWindow();
    }

    static (Key, R.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, R.KeyboardKey)>
        {
            (Key.Escape, R.KeyboardKey.Escape), (Key.Enter, R.KeyboardKey.Enter), (Key.Space, R.KeyboardKey.Space),
            (Key.Backspace, R.KeyboardKey.Backspace), (Key.Tab, R.KeyboardKey.Tab), (Key.Delete, R.KeyboardKey.Delete),
            (Key.Home, R.KeyboardKey.Home), (Key.End, R.KeyboardKey.End),
            (Key.Left, R.KeyboardKey.Left), (Key.Right, R.KeyboardKey.Right), (Key.Up, R.KeyboardKey.Up), (Key.Down, R.KeyboardKey.Down),
            (Key.LeftShift, R.KeyboardKey.LeftShift), (Key.RightShift, R.KeyboardKey.RightShift),
            (Key.LeftControl, R.KeyboardKey.LeftControl), (Key.RightControl, R.KeyboardKey.RightControl),
            (Key.LeftAlt, R.KeyboardKey.LeftAlt), (Key.RightAlt, R.KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++)
            list.Add((Key.A + i, R.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            list.Add((Key.Digit0 + i, R.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            list.Add((Key.F1 + i, R.KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
