/*
 * Shows a simulated store sheet and reports one StandInOutcome to its caller. Open copies a lazily
 * built template, stores the callback in answer and fills in the product texts; Awake wires the
 * three buttons to Buy, Cancel and Decline, which meet in Choose. The answer field is the shared
 * state: Choose and OnDestroy both empty it before calling it, so whichever runs first reports and
 * the other finds null.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The store stand-in's own payment sheet over the game: the product, its price and Decline, Cancel, Buy.
/// Closed any other way (its scene unloads) it counts as cancelled, so the purchase never hangs.
/// </summary>
public sealed class PurchaseStandInDialog : Component
{
    public static readonly Vector2 CardSize = new(900f, 640f);
    /// <summary>
    /// The centres stand 290 apart and the buttons are 260 wide, which leaves gaps of 30; the outer
    /// edges reach 290 + 130 = 420, inside the card's half width of 450.
    /// </summary>
    public static readonly Vector2 DeclinePosition = new(-290f, -200f);
    public static readonly Vector2 CancelPosition = new(0f, -200f);
    public static readonly Vector2 BuyPosition = new(290f, -200f);
    static readonly Vector2 ButtonSize = new(260f, 140f);

    public Text? title;
    public Text? message;
    public SceneObject? buttonBuy, buttonCancel, buttonDecline;

    [NonSerialized] Action<StandInOutcome>? answer;

    static SceneObject? template;

    /// <summary>
    /// Drops the cached template on a host reset, so the next Open builds a new one instead of
    /// copying an object from before the reset.
    /// </summary>
    static PurchaseStandInDialog() => Host.OnReset(() => template = null);

    /// <summary>The open dialog, if any (tests and test scenes press its buttons).</summary>
    public static PurchaseStandInDialog? Current => SceneObject.FindFirst<PurchaseStandInDialog>();

    public static SceneObject CreateTemplate()
    {
        var (root, card) = DialogViews.Frame("PurchaseStandInDialog", CardSize, DialogViews.DialogSortOrder + 10);
        var d = root.AddComponent<PurchaseStandInDialog>();
        d.title = DialogViews.Header(card, "Store");
        d.message = DialogViews.Label("Message", card.Transform, new Vector2(0f, 40f), new Vector2(800f, 200f), "", 52, DialogViews.CardText);
        d.buttonDecline = DialogViews.PillButton("Decline", card.Transform, DeclinePosition, "Sprites/ui/btn_orange", "Decline", ButtonSize).SceneObject;
        d.buttonCancel = DialogViews.PillButton("Cancel", card.Transform, CancelPosition, "Sprites/ui/btn_gray", "Cancel", ButtonSize).SceneObject;
        d.buttonBuy = DialogViews.PillButton("Buy", card.Transform, BuyPosition, "Sprites/ui/btn_green", "Buy", ButtonSize).SceneObject;
        return root;
    }

    /// <summary>Opens the sheet for <paramref name="product"/>; <paramref name="onAnswer"/> hears the player's choice once.</summary>
    public static PurchaseStandInDialog Open(Product product, Action<StandInOutcome> onAnswer)
    {
        template ??= CreateTemplate();
        var go = EngineObject.Instantiate(template);
        DialogViews.Place(go);
        var d = go.GetComponent<PurchaseStandInDialog>()!;
        d.answer = onAnswer;
        var m = product.metadata;
        // A product without a localised title shows its store id instead, so the sheet still names
        // what is being bought.
        d.title!.Value = m.localizedTitle.Length > 0 ? m.localizedTitle : product.storeSpecificId;
        d.message!.Value = $"{m.localizedDescription}\n{m.localizedPriceString}";
        return d;
    }

    protected override void Awake()
    {
        DialogViews.Bind(buttonBuy, Buy);
        DialogViews.Bind(buttonCancel, Cancel);
        DialogViews.Bind(buttonDecline, Decline);
    }

    public void Buy() => Choose(StandInOutcome.Success);

    public void Cancel() => Choose(StandInOutcome.Cancelled);

    public void Decline() => Choose(StandInOutcome.Declined);

    void Choose(StandInOutcome outcome)
    {
        var a = answer;
        // Emptied before the Destroy and the callback: OnDestroy then finds null and adds no
        // Cancelled after the choice, and a second press returns early without a sound.
        answer = null;
        if (a is null)
            return;
        SoundController.instance?.playButton();
        EngineObject.Destroy(SceneObject);
        a(outcome);
    }

    protected override void OnDestroy()
    {
        var a = answer;
        answer = null;
        a?.Invoke(StandInOutcome.Cancelled);
    }
}
