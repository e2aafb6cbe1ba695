using Swish.Engine;

namespace Swish.Game;

/// <summary>The court's environment swap that every scene driver makes: model, camera kind, framing and music.</summary>
public static class CourtEnv
{
    /// <summary>
    /// Puts the environment <paramref name="envId"/> under <paramref name="sceneObj"/> in place of its child tagged "env";
    /// false, with nothing changed, for an id without configuration.
    /// </summary>
    public static bool Replace(int envId, SceneObject? sceneObj, SceneObject? currentBall, out bool orthographic)
    {
        orthographic = false;
        var cfg = BSKGameConfig.instance;
        var envCfg = cfg?.GetEnvCfg(envId);
        if (cfg == null || envCfg == null)
            return false;
        if (FirstChildTagged(sceneObj, "env") is { } old)
            EngineObject.Destroy(old);
        if (cfg.getEnvByName(envCfg.prefab) is { } template)
            EngineObject.Instantiate(template, sceneObj?.Transform).Name = template.Name;
        orthographic = envCfg.isOrtho;
        if (Camera.Main is { } cam)
            cam.Orthographic = orthographic;
        if (currentBall != null)
            AdaptiveCamera.AdaptCam(currentBall.Transform.Position, null, 1000);
        SoundController.instance?.PlayBgMusicWithName(envCfg.music, 1f);
        return true;
    }

    /// <summary>The first live child of <paramref name="parent"/> with that tag.</summary>
    public static SceneObject? FirstChildTagged(SceneObject? parent, string tag)
    {
        if (parent != null)
            foreach (var child in parent.Transform.Children)
                if (child.SceneObject != null && child.SceneObject.CompareTag(tag))
                    return child.SceneObject;
        return null;
    }
}
