using Swish.Engine;

namespace Swish.Game;

/// <summary>The versus services kept for the whole run, beside the game-server connection they talk through.</summary>
public static class VsServices
{
    public static void AddTo(SceneObject connection)
    {
        if (VsController.instance == null)
            connection.AddComponent<VsController>();
        if (ChallengeVsModeController.instance == null)
            connection.AddComponent<ChallengeVsModeController>();
    }
}
