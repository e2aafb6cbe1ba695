using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>A button of the home screen's tab bar: shown selected while its tab is the open one ("main_select_part").</summary>
public sealed class HomePartButton : Component
{
    public const string SelectEvent = "main_select_part";
    static readonly Vector3 Squashed = new(1f, 0.9f, 1f);

    public MenuController.Status status;
    public SceneObject? button;
    public Image? image;
    public int deselectOffset = -10;
    public bool greyOnDeselect = true;

    public bool selected;

    /// <summary>Tells every tab button which tab is now selected.</summary>
    public static void Select(int part)
    {
        var bag = new GenericDictionary();
        bag.Add("part", part);
        NotificationCenter.getInstance().Notify(SelectEvent, bag);
    }

    protected override void OnEnable() => NotificationCenter.getInstance().Register(SelectEvent, OnSelect);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister(SelectEvent, OnSelect);

    void OnSelect(GenericDictionary e) => Show(e.GetValueInt("part") == (int)status);

    public void Show(bool on)
    {
        selected = on;
        if (image != null)
        {
            if (greyOnDeselect)
                image.Color = on ? Color.White : MenuController.Grey;
            image.Transform.LocalScale = on ? Vector3.One : Squashed;
        }
        if (button != null)
            button.Transform.LocalPosition = on ? Vector3.Zero : new Vector3(0f, deselectOffset, 0f);
    }

    public void Click()
    {
        if (status != MenuController.Status.MULTI)
        {
            Select((int)status);
            return;
        }
        SoundController.instance?.playButton();
        if (MenuController.instance?.openMulti() == true)
            Select((int)MenuController.Status.MULTI);
    }
}

/// <summary>The mini-game tab's badge: how many of the gated mini-games can be played free now, counted every second.</summary>
public sealed class HomePartButtonMini : Component
{
    static readonly MiniGameMode[] Counted = [MiniGameMode.LUCKY, MiniGameMode.DROP, MiniGameMode.PINBALL, MiniGameMode.ROULETTE, MiniGameMode.SCRATCH];
    static readonly string[] Digits = ["0", "1", "2", "3", "4", "5"];

    public SceneObject? numNode;
    public Text? numText;
    public int count;

    [NonSerialized] float next;

    protected override void Start()
    {
        numNode?.SetActive(false);
        next = Time.RealTime + 1f;
    }

    protected override void Update()
    {
        if (Time.RealTime < next)
            return;
        next = Time.RealTime + 1f;
        Count();
    }

    public void Count()
    {
        count = 0;
        foreach (var mode in Counted)
            if (ButtonMiniGame.checkCouldStatus(mode, out _) == MiniGameCouldStatus.OK)
                count++;
        numNode?.SetActive(count > 0);
        if (numText != null)
            numText.Value = count < Digits.Length ? Digits[count] : count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The single tab's row of mode buttons: keeps where the player left it scrolled ("single_scroll_pos").</summary>
public sealed class SinglePanel : Component
{
    public const string ScrollKey = "single_scroll_pos";
    public const string ScrollViewName = "SingleModeScrollView";

    public SceneObject? singleButtonsParent;
    ScrollRect? singleScroll;

    public ScrollRect? SingleScroll => singleScroll;

    /// <summary>
    /// The row's horizontal place in its scroll view: a laid-out row keeps it as its anchored position (the layout
    /// sets the local position from it), a plain object as its local x.
    /// </summary>
    public float RowX
    {
        get => singleButtonsParent?.GetComponent<RectTransform>() is { } rt ? rt.AnchoredPosition.X : singleButtonsParent?.Transform.LocalPosition.X ?? 0f;
        set
        {
            if (singleButtonsParent == null)
                return;
            if (singleButtonsParent.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new Vector2(value, rt.AnchoredPosition.Y);
            else
            {
                var p = singleButtonsParent.Transform.LocalPosition;
                singleButtonsParent.Transform.LocalPosition = new Vector3(value, p.Y, p.Z);
            }
        }
    }

    protected override void Awake()
    {
        Log.Info("SinglePanel created");
        if (singleButtonsParent != null)
            RowX = Prefs.GetFloat(ScrollKey, 0f);
        singleScroll = CommonUtil.getChildByName(SceneObject, ScrollViewName, true)?.GetComponent<ScrollRect>();
        if (singleScroll == null)
            Log.Info("no scrollrect found");
        else
            singleScroll.OnValueChanged.AddListener(OnScroll);
    }

    protected override void OnEnable() => Log.Info("SinglePanel enabled");

    protected override void OnDisable() => Log.Info("SinglePanel disabled");

    public void OnScroll(Vector2 position)
    {
        if (singleButtonsParent == null)
            return;
        float x = RowX;
        Prefs.SetFloat(ScrollKey, x);
        Log.Info("MenuController.OnScroll " + ((int)x).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A decoration that circles its object around a target about the vertical axis while facing it.</summary>
public sealed class RotateAndLook : Component
{
    public Transform? target;
    public float speed = 10f;

    protected override void Update()
    {
        if (target == null)
            return;
        var centre = target.Position;
        Transform.RotateAround(centre, Vector3.UnitY, speed * Time.DeltaTime);
        Transform.LookAt(centre);
    }
}
