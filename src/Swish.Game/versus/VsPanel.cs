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

/// <summary>The versus matching screen, as far as the home screen needs it: its mode and level, and its back button.</summary>
public sealed class PanelMatch : Component
{
    public int mode, level;
    public bool matching;

    public void InitType(int versusMode, int versusLevel)
    {
        mode = versusMode;
        level = versusLevel;
        Prefs.SetInt("vs_level", versusLevel);
    }

    /// <summary>Matching needs the versus client; until it is there nothing is sent.</summary>
    public void TryMatch() => matching = true;

    public void Back()
    {
        SceneObject.SetActive(false);
        MenuController.instance?.CloseMatchPanel();
    }
}
