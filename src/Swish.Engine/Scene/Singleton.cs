namespace Swish.Engine;

/// <summary>
/// The long-lived service pattern: the first instance stores itself and survives scene loads; a later
/// instance destroys its own object. Call from Awake: <c>if (!Singleton.Claim(this, ref instance)) return;</c>
/// </summary>
public static class Singleton
{
    public static bool Claim<T>(T self, ref T? instance) where T : Component
    {
        if (instance != null && !ReferenceEquals(instance, self))
        {
            EngineObject.Destroy(self.SceneObject);
            return false;
        }
        instance = self;
        SceneManager.KeepAcrossLoads(self.SceneObject);
        return true;
    }

    /// <summary>Releases the slot when the stored instance is the one going away.</summary>
    public static void Release<T>(T self, ref T? instance) where T : Component
    {
        if (ReferenceEquals(instance, self))
            instance = null;
    }
}
