namespace Swish.Engine;

/// <summary>
/// Pointer and keyboard state of this frame. Positions are in pixels of the game's area of the window
/// (<see cref="Screen"/>), with the origin at its bottom-left corner and y growing upwards. The mouse stands for the first finger.
/// Scripted events (tests, test scenes) replace the real pointer while they run.
/// </summary>
public static class Input
{
    internal struct Raw
    {
        public bool PointerDown;
        public Vector2 PointerPosition;
        public float Scroll;
    }

    static Raw current, previous;
    static readonly bool[] keys = new bool[(int)Key.Count];
    static readonly bool[] previousKeys = new bool[(int)Key.Count];
    static readonly bool[] scriptedKeys = new bool[(int)Key.Count];
    static readonly Queue<InputEvent> injected = new();
    static Raw scripted;
    static bool scripting;
    static bool rawWasDown, pressOutside;
    static string typed = "";
    static readonly System.Text.StringBuilder typedBuilder = new();
    static readonly Dictionary<string, (Key neg, Key pos, Key neg2, Key pos2)> axes = new(StringComparer.Ordinal)
    {
        ["Horizontal"] = (Key.Left, Key.Right, Key.A, Key.D),
        ["Vertical"] = (Key.Down, Key.Up, Key.S, Key.W),
    };

    /// <summary>Answers whether the pointer is over an interface control; set by the canvas UI.</summary>
    public static Func<int, bool>? PointerOverControlTest { get; set; }

    public static Vector2 PointerPosition => current.PointerPosition;
    public static Vector2 PointerDelta => current.PointerPosition - previous.PointerPosition;
    public static float ScrollDelta => current.Scroll;

    public static bool GetPointer() => current.PointerDown;
    public static bool GetPointerDown() => current.PointerDown && !previous.PointerDown;
    public static bool GetPointerUp() => !current.PointerDown && previous.PointerDown;

    public static bool GetMouseButton(int button) => button == 0 && GetPointer();
    public static bool GetMouseButtonDown(int button) => button == 0 && GetPointerDown();
    public static bool GetMouseButtonUp(int button) => button == 0 && GetPointerUp();
    public static Vector2 MousePosition => PointerPosition;

    public static int TouchCount => current.PointerDown || previous.PointerDown ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        var phase = GetPointerDown() ? TouchPhase.Began
            : GetPointerUp() ? TouchPhase.Ended
            : PointerDelta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, PointerPosition, PointerDelta, phase);
    }

    public static bool GetKey(Key k) => keys[(int)k];
    public static bool GetKeyDown(Key k) => keys[(int)k] && !previousKeys[(int)k];
    public static bool GetKeyUp(Key k) => !keys[(int)k] && previousKeys[(int)k];

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => typed;

    /// <summary>-1, 0 or 1 for a named axis ("Horizontal", "Vertical").</summary>
    public static float GetAxis(string name)
    {
        if (!axes.TryGetValue(name, out var a))
        {
            Log.Warning($"no input axis named \"{name}\"");
            return 0f;
        }
        float v = 0f;
        if (GetKey(a.neg) || GetKey(a.neg2))
            v -= 1f;
        if (GetKey(a.pos) || GetKey(a.pos2))
            v += 1f;
        return v;
    }

    public static float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>True when the pointer (finger <paramref name="pointerId"/>) is over a control of the interface.</summary>
    public static bool IsPointerOverControl(int pointerId = 0) => PointerOverControlTest?.Invoke(pointerId) ?? false;

    /// <summary>Queues scripted events; they replace the real pointer from the next frame on.</summary>
    public static void Inject(InputEvent e)
    {
        injected.Enqueue(e);
        scripting = true;
    }

    /// <summary>Gives the pointer back to the real mouse.</summary>
    public static void EndScripting()
    {
        injected.Clear();
        scripting = false;
        scripted = default;
        Array.Clear(scriptedKeys);
    }

    public static bool IsScripted => scripting;

    /// <summary>
    /// Starts a frame from the device's state (null in the headless host). The device reports window pixels;
    /// the game sees them inside <paramref name="area"/>. Scripted events are in the game's pixels already.
    /// </summary>
    internal static void BeginFrame(IInputDevice? device, GameArea area = default)
    {
        previous = current;
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Clear(keys);
        typedBuilder.Clear();
        if (device is not null && !scripting)
        {
            current = default;
            device.Read(ref current, keys, typedBuilder);
            MapToArea(area);
        }
        else if (device is not null)
        {
            var ignored = default(Raw);
            device.Read(ref ignored, keys, typedBuilder);
        }
        if (scripting)
        {
            ApplyInjected();
            current = scripted;
            for (int i = 0; i < keys.Length; i++)
                keys[i] |= scriptedKeys[i];
        }
        typed = typedBuilder.Length == 0 ? "" : typedBuilder.ToString();
    }

    /// <summary>A press that starts in the bars beside the game does nothing, to its release.</summary>
    static void MapToArea(GameArea area)
    {
        bool rawDown = current.PointerDown;
        bool inside = area.Width <= 0 || area.Contains(current.PointerPosition);
        if (rawDown && !rawWasDown)
            pressOutside = !inside;
        else if (!rawDown)
            pressOutside = false;
        rawWasDown = rawDown;
        if (pressOutside)
            current.PointerDown = false;
        if (!inside)
            current.Scroll = 0f;
        if (area.Width > 0)
            current.PointerPosition = area.ToGame(current.PointerPosition);
    }

    /// <summary>Applies queued events, stopping before a second change of the button or of a key in one frame.</summary>
    static void ApplyInjected()
    {
        bool buttonChanged = false;
        Span<bool> keyChanged = stackalloc bool[(int)Key.Count];
        scripted.Scroll = 0f;
        while (injected.Count > 0)
        {
            var e = injected.Peek();
            switch (e.Kind)
            {
                case InputEvent.Kinds.PointerDown:
                case InputEvent.Kinds.PointerUp:
                    if (buttonChanged)
                        return;
                    buttonChanged = true;
                    scripted.PointerDown = e.Kind == InputEvent.Kinds.PointerDown;
                    scripted.PointerPosition = e.Position;
                    break;
                case InputEvent.Kinds.PointerMove:
                    scripted.PointerPosition = e.Position;
                    break;
                case InputEvent.Kinds.KeyDown:
                case InputEvent.Kinds.KeyUp:
                    if (keyChanged[(int)e.Key])
                        return;
                    keyChanged[(int)e.Key] = true;
                    scriptedKeys[(int)e.Key] = e.Kind == InputEvent.Kinds.KeyDown;
                    break;
                case InputEvent.Kinds.Text:
                    typedBuilder.Append(e.Text);
                    break;
                case InputEvent.Kinds.Scroll:
                    scripted.Scroll += e.Position.Y;
                    break;
            }
            injected.Dequeue();
        }
    }

    internal static void Reset()
    {
        current = previous = scripted = default;
        Array.Clear(keys);
        Array.Clear(previousKeys);
        Array.Clear(scriptedKeys);
        injected.Clear();
        scripting = false;
        rawWasDown = pressOutside = false;
        typed = "";
        PointerOverControlTest = null;
    }
}

/// <summary>Where the real pointer and keys come from (the window backend).</summary>
internal interface IInputDevice
{
    void Read(ref Input.Raw pointer, bool[] keysDown, System.Text.StringBuilder typed);
}
