using System.Runtime.CompilerServices;
using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// Turns the pointer into one input record whenever the room asks this peer for its next tick's input. The
/// pointer travels in the owner's viewport (0 to 1) with his aspect ratio in the third component, so the host
/// reads the same throw whatever its own screen.
/// </summary>
public sealed class BasketballInput : NetBehaviour, IRoomCallbacks
{
    public struct NetworkInputData
    {
        public bool IsPressed;
        public Vector3 MousePos;
    }

    static readonly NetLayout L = new(typeof(BasketballInput));

    /// <summary>This peer's press state from one request to the next.</summary>
    public bool isPressed;

    protected override NetLayout Layout => L;

    public override void Spawned() => Runner!.AddCallbacks(this);

    public override void Despawned(RoomRunner runner, bool hasState) => runner.RemoveCallbacks(this);

    void IRoomCallbacks.OnInput(RoomRunner runner, RoomInput input)
    {
        Log.At(LogLevel.Info, "BasketballInput.OnInput", "");
        var data = Next();
        Log.At(LogLevel.Info, "BasketballInput.OnInput", data.IsPressed ? "True" : "False");
        input.Set(data);
    }

    /// <summary>The record for this request, moving the press state on (the first pointer, button 0).</summary>
    public NetworkInputData Next()
    {
        if (!isPressed)
        {
            if (!Input.GetMouseButtonDown(0))
                return default;
            isPressed = true;
            return Held();
        }
        if (Input.GetMouseButtonUp(0))
        {
            isPressed = false;
            return default;
        }
        return Held();
    }

    static NetworkInputData Held()
    {
        var p = Input.MousePosition;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        return new NetworkInputData { IsPressed = true, MousePos = new Vector3(p.X / w, p.Y / h, w / h) };
    }

    /// <summary>This tick's record of the object's driver; on the host what another peer sent is clamped first.</summary>
    public bool TryGetInput(out NetworkInputData data)
    {
        if (!GetInput(out data))
            return false;
        if (HasStateAuthority && !HasInputAuthority)
            data = Clamp(data);
        return true;
    }

    /// <summary>Pressed 0 or 1, the pointer inside the viewport, the aspect ratio between 1:4 and 4:1; released is all zero.</summary>
    public static NetworkInputData Clamp(NetworkInputData d)
    {
        bool pressed = Unsafe.As<bool, byte>(ref d.IsPressed) != 0;
        if (!pressed)
            return default;
        return new NetworkInputData
        {
            IsPressed = true,
            MousePos = new Vector3(Unit(d.MousePos.X), Unit(d.MousePos.Y),
                float.IsNaN(d.MousePos.Z) ? 1f : Math.Clamp(d.MousePos.Z, 0.25f, 4f)),
        };
    }

    static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>The pointer in pixels of a screen of height <paramref name="screenHeight"/>, as the owner saw it.</summary>
    public static Vector2 PointerPixels(NetworkInputData d, float screenHeight) =>
        new(d.MousePos.X * d.MousePos.Z * screenHeight, d.MousePos.Y * screenHeight);
}
