using Swish.Engine;

namespace Swish.Game;

/// <summary>The versus tab, as far as the home screen needs it: the chosen versus mode.</summary>
public sealed class VsPanel : Component
{
    public int mode = (int)VsMode.ARCADE;

    public void OpenMode(int versusMode)
    {
        mode = versusMode;
        var bag = new GenericDictionary();
        bag.Add("mode", versusMode);
        NotificationCenter.getInstance().Notify("vs_choose_mode", bag);
    }
}
