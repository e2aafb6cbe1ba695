using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>The player's answer to the store-rating prompt.</summary>
public enum RateAction { rate = 0, later = 1, never = 2 }

/// <summary>The platform's store-rating prompt: shown, it answers once with the action and the stars given.</summary>
public interface IRatePrompt
{
    void Show(Action<RateAction, int> cb);
}

/// <summary>
/// The desktop stand-in for the store-rating prompt: it shows a <see cref="RateDialog"/> while a host runs and
/// waits for its answer (<see cref="Answer"/>); a rating of four stars or more opens the store page when set.
/// </summary>
public sealed class StoreRatePrompt : IRatePrompt
{
    Action<RateAction, int>? pending;

    RateDialog? view;

    public bool IsShowing => pending is not null;

    /// <summary>The dialog on screen, or none.</summary>
    public RateDialog? View => view is { IsAlive: true } v ? v : null;

    public void Show(Action<RateAction, int> cb)
    {
        Log.Info("store rating prompt shown");
        pending = cb;
        if (View is { } old)
            EngineObject.Destroy(old.SceneObject);
        view = Host.Current is null ? null : RateDialog.Open(this);
    }

    public void Answer(RateAction action, int stars)
    {
        var cb = pending;
        pending = null;
        if (View is { } open)
            EngineObject.Destroy(open.SceneObject);
        view = null;
        if (cb is null)
            return;
        if (action == RateAction.rate && stars >= 4 && CustomConfig.storeUrl.Length > 0)
            Application.OpenUrl(CustomConfig.storeUrl);
        cb(action, stars);
    }
}

/// <summary>
/// The rating dialog of <see cref="StoreRatePrompt"/>: five stars to tap, "RATE" (once a star is chosen),
/// "LATER" and "NEVER"; each answer reports the action and the stars chosen, once, and closes the dialog.
/// </summary>
public sealed class RateDialog : Component
{
    public const int StarCount = 5;
    public static readonly Vector2 CardSize = new(900f, 860f);
    public static readonly Vector2 RatePosition = new(200f, -190f);
    public static readonly Vector2 LaterPosition = new(-200f, -190f);
    public static readonly Vector2 NeverPosition = new(0f, -330f);
    public static readonly Color StarOff = new(0.45f, 0.48f, 0.6f, 0.55f);

    /// <summary>Where star <paramref name="i"/> (0..4) stands on the card.</summary>
    public static Vector2 StarPosition(int i) => new((i - 2) * 150f, 30f);

    public Image[] stars = [];
    public SceneObject? buttonRate;
    public SceneObject? buttonLater;
    public SceneObject? buttonNever;
    public int starCount;
    StoreRatePrompt? prompt;
    bool answered;

    static SceneObject? template;

    static RateDialog() => Host.OnReset(() => template = null);

    public static SceneObject CreateTemplate()
    {
        var (t, card) = DialogViews.Frame("RateDialog", CardSize);
        var d = t.AddComponent<RateDialog>();
        DialogViews.Header(card, "RATE US");
        DialogViews.Label("Text", card.Transform, new Vector2(0f, 190f), new Vector2(780f, 120f), "Enjoying the game? Tap a star to rate it!", 48, DialogViews.CardText);
        var star = DialogViews.Sprite("Sprites/ui/star");
        d.stars = new Image[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            d.stars[i] = UIFactory.Image("Star" + (i + 1), card.Transform, StarPosition(i), new Vector2(140f, 140f), StarOff, star);
            d.stars[i].SceneObject.AddComponent<Button>();
        }
        d.buttonLater = DialogViews.PillButton("buttonLater", card.Transform, LaterPosition, "Sprites/ui/btn_gray", "LATER").SceneObject;
        d.buttonRate = DialogViews.PillButton("buttonRate", card.Transform, RatePosition, "Sprites/ui/btn_green", "RATE").SceneObject;
        var never = DialogViews.Label("buttonNever", card.Transform, NeverPosition, new Vector2(420f, 80f), "NEVER", 44, Palette.SteelDeep);
        never.RaycastTarget = true;
        never.SceneObject.AddComponent<Button>();
        d.buttonNever = never.SceneObject;
        return t;
    }

    /// <summary>Makes the dialog at the top level of the current scene for a waiting prompt.</summary>
    public static RateDialog Open(StoreRatePrompt prompt)
    {
        template ??= CreateTemplate();
        var go = EngineObject.Instantiate(template, (Transform?)null);
        DialogViews.Place(go);
        var dialog = go.GetComponent<RateDialog>()!;
        dialog.prompt = prompt;
        return dialog;
    }

    protected override void Awake()
    {
        for (int i = 0; i < stars.Length; i++)
        {
            int n = i + 1;
            DialogViews.Bind(stars[i].SceneObject, () => SetStars(n));
        }
        DialogViews.Bind(buttonRate, () => Answer(RateAction.rate));
        DialogViews.Bind(buttonLater, () => Answer(RateAction.later));
        DialogViews.Bind(buttonNever, () => Answer(RateAction.never));
        Refresh();
    }

    /// <summary>Lights the first <paramref name="n"/> stars.</summary>
    public void SetStars(int n)
    {
        starCount = Math.Clamp(n, 0, StarCount);
        SoundController.instance?.playButton();
        Refresh();
        if (starCount > 0)
        {
            var t = stars[starCount - 1].Transform;
            t.LocalScale = new Vector3(1.25f);
            t.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(SceneObject);
        }
    }

    void Refresh()
    {
        for (int i = 0; i < stars.Length; i++)
            stars[i].Color = i < starCount ? Color.White : StarOff;
        if (buttonRate?.GetComponent<Button>() is { } rate)
            rate.Interactable = starCount > 0;
    }

    /// <summary>Reports the answer with the stars chosen, once, and closes the dialog.</summary>
    public void Answer(RateAction action)
    {
        if (answered)
            return;
        answered = true;
        SoundController.instance?.playButton();
        prompt?.Answer(action, starCount);
        EngineObject.Destroy(SceneObject);
    }
}
