using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A pinball flipper on a hinge: its motor swings it up while the pointer is pressed or its key (or axis) is
/// down, and its spring swings it back. While flippers live, the balls meet only the board's own layers; the
/// physics world outlives the scene, so the last flipper to go gives the other layers back.
/// </summary>
public sealed class Flippers : Component
{
    /// <summary>The layers the balls no longer meet while a flipper lives.</summary>
    public static readonly int[] SwitchedLayers = [0, 8, 10, 11, 12, 13];

    public HingeJoint? hinge;
    public AudioClip? clip;
    public Key key;
    public string axisName = "";
    public bool Activate = true;

    /// <summary>A press began while the flipper was active and has not ended.</summary>
    public bool pressing;

    /// <summary>This flipper counts among the living (it woke); only those give the layers back.</summary>
    [NonSerialized] bool holding;

    static int living;
    static readonly List<int> switchedOff = new();

    static Flippers() => Host.OnReset(() =>
    {
        living = 0;
        switchedOff.Clear();
    });

    /// <summary>The motor is driving the flipper up now.</summary>
    public bool Driven => hinge is { UseMotor: true };

    protected override void Awake()
    {
        hinge ??= GetComponent<HingeJoint>();
        holding = true;
        if (living++ > 0)
            return;
        switchedOff.Clear();
        foreach (int layer in SwitchedLayers)
            if (!Physics.GetIgnoreLayerCollision(CourtKit.BallLayer, layer))
            {
                Physics.IgnoreLayerCollision(CourtKit.BallLayer, layer);
                switchedOff.Add(layer);
            }
    }

    protected override void OnDestroy()
    {
        if (!holding)
            return;
        holding = false;
        if (--living > 0)
            return;
        living = 0;
        foreach (int layer in switchedOff)
            Physics.IgnoreLayerCollision(CourtKit.BallLayer, layer, false);
        switchedOff.Clear();
    }

    public void F_Activate() => Activate = true;

    public void F_Desactivate()
    {
        Activate = false;
        pressing = false;
        if (hinge != null)
            hinge.UseMotor = false;
    }

    protected override void Update()
    {
        if (!Activate || hinge == null)
            return;
        var spring = hinge.Spring;
        spring.Spring = Rand.Range(39.9f, 40.1f);
        hinge.Spring = spring;
        if (Input.GetPointerDown() && !pressing)
        {
            pressing = true;
            if (clip != null)
                SoundController.instance?.PlayOneShot(clip, 1f);
            SoundController.instance?.PlaySoundByName("flipper", 1f);
        }
        else if (Input.GetPointerUp())
            pressing = false;
        bool held = pressing || (key != Key.None && Input.GetKey(key)) || (axisName.Length > 0 && Input.GetAxis(axisName) > 0.4f);
        if (held != hinge.UseMotor)
            hinge.UseMotor = held;
    }
}
