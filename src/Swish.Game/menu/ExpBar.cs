/*
 * Shows the player's experience and level, and holds a separate sign-in component that shares
 * nothing with them. AddExp copies the player's values into the bar's targets, Update walks the
 * shown values towards them, and each crossing is broadcast by name to the level label, which
 * rereads the player's data.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The experience bar: fills toward the player's experience by 1% of the shown level's span a frame and plays a
/// gain of several levels level after level, telling <see cref="levelNode"/> at each crossing.
/// </summary>
public sealed class ExpBar : Component
{
    /// <summary>
    /// Must equal the name of PlayerLevelNode.Broadcast_LevelUp, since the message is delivered by
    /// method name.
    /// </summary>
    public const string LevelUpMessage = "Broadcast_LevelUp";

    public Image? fillImage;
    public SceneObject? levelNode;
    public Text? progText;
    public float curExp, targetExp, expStep;
    public int curLevel, targetLevel;
    public long expFloor, expCeil;

    protected override void Start()
    {
        // Shown and target values start equal, so opening the scene plays no animation.
        var p = DataPlayer.getInstance();
        curExp = targetExp = p.exp;
        curLevel = targetLevel = p.level;
        SetSpan();
        Fill(p.exp);
        RefreshProgText();
    }

    /// <summary>
    /// Has to follow each change of curLevel. A level running from 100 to 300 gives a step of 2, so
    /// any full level takes about 100 frames.
    /// </summary>
    void SetSpan()
    {
        expFloor = BSKGameConfig.level2Exp(curLevel - 1);
        expCeil = BSKGameConfig.level2Exp(curLevel);
        expStep = (expCeil - expFloor) * 0.01f;
    }

    void Fill(float exp)
    {
        if (fillImage != null)
            fillImage.FillAmount = (exp - expFloor) / (expCeil - expFloor);
    }

    protected override void Update()
    {
        if (curLevel < targetLevel)
        {
            curExp = MathF.Min(curExp + expStep, targetExp);
            Fill(curExp);
            if (curExp > expCeil)
            {
                if (fillImage != null)
                    fillImage.FillAmount = 0f;
                // The level goes up before the span is recomputed from it. curExp is a running
                // total and is not reset; the new expFloor makes the bar start near empty.
                curLevel++;
                SetSpan();
                levelNode?.BroadcastMessage(LevelUpMessage);
            }
        }
        else if (curExp < targetExp)
        {
            curExp = MathF.Min(curExp + expStep, targetExp);
            Fill(curExp);
        }
        else
            return;
        RefreshProgText();
    }

    /// <summary>
    /// Adds nothing itself: it only moves the targets, and Update plays the difference.
    /// </summary>
    public void AddExp()
    {
        var p = DataPlayer.getInstance();
        targetExp = p.exp;
        targetLevel = p.level;
    }

    public void TestAddExp(int addExp)
    {
        DataPlayer.getInstance().AddExp(addExp, "");
        AddExp();
    }

    public void RefreshProgText()
    {
        // Counts from the level's floor and cuts off the fraction: 152.7 in a level from 100 to
        // 300 reads "52/200".
        if (progText != null)
            progText.Value = ((int)(curExp - expFloor)).ToString(CultureInfo.InvariantCulture) + "/"
                + (expCeil - expFloor).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The player's level as a label; the bar tells it when a level is crossed.</summary>
public sealed class PlayerLevelNode : Component
{
    public Text? levelText;

    protected override void Start() => Show();

    public void Broadcast_LevelUp()
    {
        Log.Info("Broadcast_LevelUp");
        Show();
    }

    void Show()
    {
        if (levelText != null)
            levelText.Value = DataPlayer.getInstance().level.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The social sign-in hook: kept across scenes, and none of its operations does anything.</summary>
public sealed class FBController : Component
{
    public static FBController? instance;

    static FBController() => Host.OnReset(() => instance = null);

    protected override void Awake()
    {
        // The first copy survives scene loads, so a later scene's copy removes itself here.
        if (instance != null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
    }

    public void Login()
    {
    }

    public void Share()
    {
    }

    public void Logout()
    {
    }

    public bool isLoggedIn() => false;

    /// <summary>
    /// Freezes scaled game time while the game is hidden; coming back sets the scale to 1, whatever
    /// it was before.
    /// </summary>
    public void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}
