using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A hidden gesture on two touch areas that opens the debug panel: a starting touch, then within 3 seconds of it
/// five touches that alternate sides, the first on the side opposite to the last counted one.
/// </summary>
public sealed class DebugTriggerButton : Component
{
    public double startTouchTime;
    public int touchNum;
    public bool isLastTouchLeft;

    /// <summary>The panel to open; the plain panel of <see cref="PanelDebug.CreateTemplate"/> when none is set.</summary>
    public SceneObject? debugPanelPrefab;

    static SceneObject? defaultPanel;

    static DebugTriggerButton() => Host.OnReset(() => defaultPanel = null);

    /// <summary>Bound to the two trigger areas: true for the left one, false for the right one.</summary>
    public void OnTouch(bool left)
    {
        if (!DebugTools.Enabled)
            return;
        Log.Info("DebugTriggerButton " + (left ? "left" : "right"));
        double now = TimeManager.TimestampLocal;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DebugTriggerButton {0:F4} {1:F4}", now, startTouchTime));
        if (now - startTouchTime > 3.0 || left == isLastTouchLeft)
        {
            Log.Info("DebugTriggerButton start");
            touchNum = 0;
            startTouchTime = now;
            return;
        }
        isLastTouchLeft = left;
        touchNum++;
        if (touchNum >= 5)
        {
            Log.Info("DebugTriggerButton trigger");
            touchNum = 0;
            var template = debugPanelPrefab ?? (defaultPanel ??= PanelDebug.CreateTemplate());
            var panel = EngineObject.Instantiate(template);
            panel.Transform.LocalScale = Vector3.One;
            panel.Transform.LocalPosition = Vector3.Zero;
        }
    }
}
