/*
 * Runs the home screen's mode buttons and the two panels that hold a player back. ButtonHome and
 * ButtonFunky recheck their lock in Update; a lock hint shakes the icon through ModeLock and opens
 * the menu's shared PanelLocked, whose Goto leads to the level mode. The two differ in where the
 * limit comes from: ButtonHome asks MenuController, ButtonFunky uses its own levelLimit.
 * PanelMiniGameCd stands apart: it is given its time by InitCd and destroys itself when the time
 * is up.
 */
using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>A score mode's home button: its best score, its star row (from the shown-star preference) and its lock.</summary>
public sealed class ButtonHome : Component
{
    public const string DisplayStarKey = "single_display_star_";

    public SceneObject? nodeLock, iconLock;
    public Text? textLock, textHighScore;
    public SingleMode singleMode;
    public SceneObject? starsNode;
    public SceneObject[] stars = [];
    public int levelLimit;
    public bool isLocked;

    /// <summary>Where the scene put the star row; a row of three stars or more sits 3 to its left.</summary>
    [NonSerialized] Vector3 starsHome;
    /// <summary>
    /// A flag of its own, because a zero position is a valid home for the row.
    /// </summary>
    [NonSerialized] bool starsHomeKnown;
    [NonSerialized] string? refreshLine;

    public static string DisplayKey(int code) => DisplayStarKey + code.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        ModeLock.HideText(textLock);
        levelLimit = MenuController.StageLimit((int)singleMode);
        if (textHighScore != null)
            textHighScore.Value = DataBestScore.getInstance().getBestScore((int)singleMode).ToString(CultureInfo.InvariantCulture);
        RefreshStars();
    }

    protected override void Update()
    {
        isLocked = MenuController.isModeLocked((int)singleMode);
        if (nodeLock != null && nodeLock.ActiveSelf != isLocked)
            nodeLock.SetActive(isLocked);
    }

    public void OnClick() => MenuController.StartSingleMode((int)singleMode);

    public SceneObject? getStarObj(int index) => index >= 0 && index < stars.Length ? stars[index] : null;

    public void ShowLockHint()
    {
        ModeLock.Shake(iconLock);
        ModeLock.ShowPanel(levelLimit);
    }

    public void RefreshStars()
    {
        Log.Info(refreshLine ??= "ButtonHome.RefreshStars " + singleMode);
        // Two counts are in play: shown, from the preference, lights the stars, while earned, from
        // the best score, decides on the fourth star and the shift.
        int shown = Prefs.GetInt(DisplayKey((int)singleMode), 0);
        var cfg = BSKGameConfig.instance;
        if (cfg?.getSingleScore((int)singleMode) is not { scores.Length: > 0 })
            return;
        if (stars.Length >= 4)
        {
            int earned = cfg.calSingleStar((int)singleMode, DataBestScore.getInstance().getBestScore((int)singleMode));
            stars[3].SetActive(earned > 2);
            if (starsNode != null)
            {
                if (!starsHomeKnown)
                {
                    starsHome = starsNode.Transform.LocalPosition;
                    starsHomeKnown = true;
                }
                // Worked out from the remembered home and not the current place, so repeated
                // refreshes do not creep: a home at x 10 gives 7 each time. Earned 3 shifts the
                // row and shows the fourth star; earned 2 does neither.
                starsNode.Transform.LocalPosition = earned >= 3 ? starsHome - new Vector3(3f, 0f, 0f) : starsHome;
            }
        }
        // With shown 2, stars 0 and 1 are lit and the rest are not.
        for (int i = 0; i < stars.Length; i++)
            stars[i].GetComponent<StarNode>()?.ShowStar(i < shown);
    }
}

/// <summary>A funky mode's home button: its lock follows the passed levels against its own limit.</summary>
public sealed class ButtonFunky : Component
{
    public const string Mark = "$1$";

    public SceneObject? nodeLock, iconLock;
    public Text? textLock;
    public FunkyMode funkyMode;
    /// <summary>
    /// Not set in this class; it must hold its value before Start, which writes it into the lock
    /// text.
    /// </summary>
    public int levelLimit;
    public bool isLocked;

    protected override void Start()
    {
        ModeLock.HideText(textLock);
        if (textLock != null)
            textLock.Value = textLock.Value.Replace(Mark, levelLimit.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    protected override void Update()
    {
        // With a limit of 10, 9 passed levels keep the mode locked and 10 open it.
        isLocked = MenuController.PassedLevels() < levelLimit;
        if (nodeLock != null && nodeLock.ActiveSelf != isLocked)
            nodeLock.SetActive(isLocked);
    }

    public void OnClick()
    {
        if (!isLocked)
            MenuController.StartFunkyMode((int)funkyMode);
        else
        {
            ShowLockHint();
            MenuController.instance?.ShowImagePointer();
        }
    }

    public void ShowLockHint()
    {
        ModeLock.Shake(iconLock);
        var panel = MenuController.instance?.panelLocked;
        if (panel == null)
            return;
        panel.SetActive(true);
        if (panel.GetComponent<PanelLocked>() is { } locked)
        {
            locked.levelLocked = levelLimit;
            // After Start the lock text already holds the number, so Replace changes nothing; the
            // template used when there is no lock text still has the mark to fill.
            if (locked.textHint != null)
                locked.textHint.Value = (textLock?.Value ?? PanelLocked.HintTemplate).Replace(Mark, levelLimit.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }
}

/// <summary>What the mode buttons share: the hidden lock text, the lock's shake and the locked-mode panel.</summary>
public static class ModeLock
{
    /// <summary>
    /// Made transparent rather than inactive or empty, since ButtonFunky still reads the text for
    /// its hint.
    /// </summary>
    public static void HideText(Text? text)
    {
        if (text != null)
            text.Color = text.Color.WithAlpha(0f);
    }

    /// <summary>The lock rocks to 6°, −6° and back, 0.2 s a step.</summary>
    public static void Shake(SceneObject? icon)
    {
        if (icon == null)
            return;
        var t = icon.Transform;
        // A second call stops the running turn first; otherwise two would rotate the lock at once.
        // The last step ends at zero, so a lock caught mid-turn is righted.
        Tween.Kill(t);
        Tween.Sequence()
            .Append(t.TweenLocalRotate(new Vector3(0f, 0f, 6f), 0.2f))
            .Append(t.TweenLocalRotate(new Vector3(0f, 0f, -6f), 0.2f))
            .Append(t.TweenLocalRotate(Vector3.Zero, 0.2f));
    }

    public static void ShowPanel(int levels)
    {
        var panel = MenuController.instance?.panelLocked;
        if (panel == null)
            return;
        panel.SetActive(true);
        panel.GetComponent<PanelLocked>()?.SetLevel(levels);
    }
}

/// <summary>The locked-mode panel: how many levels to pass, and a way into the level mode.</summary>
public sealed class PanelLocked : Component
{
    public const string HintTemplate = "Pass Level $1$ to Unlock";

    public Text? textHint;
    public int levelLocked;

    public void SetLevel(int n)
    {
        levelLocked = n;
        // Starts from the template each time, so the panel can serve one button after another; 12
        // gives "Pass Level 12 to Unlock".
        if (textHint != null)
            textHint.Value = HintTemplate.Replace(ButtonFunky.Mark, n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void OnClickGoto()
    {
        MenuController.PlayLevelMode();
        EventController.instance?.openLevelViaLockedPanel(levelLocked);
    }

    public void Close() => SceneObject.SetActive(false);
}

/// <summary>The mini-games' cool-down panel: the time to the next play day, counted down in real time; it closes at 00:00:00.</summary>
public sealed class PanelMiniGameCd : Component
{
    public Text? cdText;
    public SceneObject? buttonClose;
    /// <summary>
    /// Must be set through InitCd before the first Update, as zero closes the panel at once.
    /// </summary>
    public TimeSpan _cd;
    [NonSerialized] long shownSecond = -1;

    public void InitCd(TimeSpan left) => _cd = left;

    protected override void Awake() => DialogViews.Bind(buttonClose, Close);

    protected override void Update()
    {
        if (_cd <= TimeSpan.Zero)
        {
            if (cdText != null)
                cdText.Value = "00:00:00";
            Close();
            return;
        }
        // Cut to whole seconds so the text is rewritten when the second changes, not each frame.
        long second = (long)_cd.TotalSeconds;
        if (second != shownSecond && cdText != null)
        {
            shownSecond = second;
            cdText.Value = ButtonMiniGame.Clock(_cd);
        }
        // Unscaled time keeps the count going while game time is slowed or stopped. It is
        // subtracted after drawing, so the first frame shows the full time.
        _cd -= TimeSpan.FromSeconds(Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Destroys rather than hides, so each opening needs a fresh panel.
    /// </summary>
    public void Close() => EngineObject.Destroy(SceneObject);

    public static SceneObject CreateTemplate()
    {
        var (root, card) = DialogViews.Frame("PanelMiniGameCd", new Vector2(900f, 560f));
        var p = root.AddComponent<PanelMiniGameCd>();
        DialogViews.Header(card, "COME BACK TOMORROW");
        DialogViews.Label("Next", card.Transform, new Vector2(0f, 40f), new Vector2(800f, 70f), "Next play in", 48, DialogViews.CardText);
        p.cdText = DialogViews.Label("Cd", card.Transform, new Vector2(0f, -50f), new Vector2(800f, 110f), "00:00:00", 90, Palette.OrangeDeep);
        p.buttonClose = DialogViews.PillButton("Close", card.Transform, new Vector2(0f, -190f), "Sprites/ui/btn_green", "OK").SceneObject;
        return root;
    }
}
