using System.Collections;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The turn banner of the perimeter match: whose turn it is, shown by its animator's "show".</summary>
public sealed class NextPlayerHint : Component
{
    public const string ShowParameter = "show";

    public Text? title;
    /// <summary>Shown and hidden directly when the banner has no animator.</summary>
    public SceneObject? body;

    /// <summary>Whether the banner is meant to be up (the animator's parameter, readable without one).</summary>
    public bool Shown { get; private set; }

    [NonSerialized] int hideVersion;

    public void SetTitleText(string text) => title?.SetValue(text);

    public void Show() => SetShown(true);

    public void Hide(float delay)
    {
        hideVersion++;
        if (delay <= 0f)
            SetShown(false);
        else
            StartRoutine(HideLater(delay, hideVersion));
    }

    public void hide() => Hide(0f);

    IEnumerator HideLater(float delay, int version)
    {
        yield return Wait.ForRealSeconds(delay);
        // A later show or hide has taken over.
        if (version == hideVersion)
            SetShown(false);
    }

    void SetShown(bool shown)
    {
        Shown = shown;
        if (GetComponent<Animator>() is { } animator)
            animator.SetBool(ShowParameter, shown);
        else
            body?.SetActive(shown);
    }

    /// <summary>The banner across the middle of the HUD, hidden until a turn starts.</summary>
    public static NextPlayerHint Create(Transform parent, Vector2 at)
    {
        var node = UIFactory.Rect("NextPlayerHint", parent, at, new Vector2(900f, 140f));
        var hint = node.SceneObject.AddComponent<NextPlayerHint>();
        var back = UIFactory.Image("Back", node.Transform, Vector2.Zero, new Vector2(900f, 140f), VsHudLook.Shade, UISprites.RoundedRect);
        back.RaycastTarget = false;
        hint.title = VsHudLook.Label("Title", back.Transform, Vector2.Zero, new Vector2(860f, 120f), "", 72, VsHudLook.Gold);
        hint.body = back.SceneObject;
        back.SceneObject.SetActive(false);
        return hint;
    }
}
