using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The gate of the testers' tools. They work on any build, but only where the deployment turns them on outside
/// the game (<see cref="CustomConfig.debugTools"/>: the settings file or SWISH_DEBUG_TOOLS), never through a
/// stored preference the game itself can change. Without it the gesture, the editor and the controls do nothing.
/// </summary>
public static class DebugTools
{
    public static bool Enabled => CustomConfig.debugTools;

    /// <summary>Whether the scene driver's controls that force the current ball's goal or miss may act.</summary>
    public static bool CanForceBallResult()
    {
        if (!Enabled)
            Log.Warning("debug tools are off; the ball's result is not forced");
        return Enabled;
    }

    /// <summary>The preference-clearing control: deletes every stored preference and reloads the active scene.</summary>
    public static bool ClearPreferences()
    {
        if (!Enabled)
        {
            Log.Warning("debug tools are off; preferences kept");
            return false;
        }
        Prefs.DeleteAll();
        Prefs.Save();
        SceneManager.ReloadActive();
        return true;
    }
}
