using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>A gift box of the daily challenge panel: its finished count and its animator's "completed" and "claimed".</summary>
public sealed class GiftBoxNode : Component
{
    public Text? textFinishedNum;
    public SceneObject? iconCheck;

    public void SetNum(int finished, int total)
    {
        if (textFinishedNum != null)
            textFinishedNum.Value = finished.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    public void SetState(bool completed, bool claimed)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GiftBoxNode.SetState completed={0} claimed={1}", completed, claimed));
        if (GetComponent<Animator>() is { } animator)
        {
            animator.SetBool("completed", completed);
            animator.SetBool("claimed", claimed);
        }
    }
}
