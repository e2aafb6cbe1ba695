using Swish.Engine;

namespace Swish.Game;

/// <summary>The grown ring of the score modes: it grows and comes back half a second (game time) after it is asked.</summary>
public static class RingBonus
{
    public const float Delay = 0.5f;

    /// <summary>Starts the growth: the ring moves out by <paramref name="offsetX"/> (local) and takes the scale; then <paramref name="onGrown"/>.</summary>
    public static void Grow(Component owner, SceneObject? ring, Vector3 originLocal, float offsetX, float scale, Action? onGrown) =>
        owner.StartRoutine(Move(ring, originLocal + new Vector3(offsetX, 0f, 0f), new Vector3(scale, scale, scale), () =>
        {
            onGrown?.Invoke();
            if (SoundController.instance is { } sound)
                sound.PlayOneShot(sound.bonusOpen, 1f);
        }));

    /// <summary>Starts the way back to the ring's own place and scale; then <paramref name="onReset"/>.</summary>
    public static void Reset(Component owner, SceneObject? ring, Vector3 originLocal, Action? onReset) =>
        owner.StartRoutine(Move(ring, originLocal, Vector3.One, onReset));

    static IEnumerator Move(SceneObject? ring, Vector3 local, Vector3 scale, Action? done)
    {
        yield return Wait.ForSeconds(Delay);
        if (ring != null && ring.IsAlive)
        {
            ring.SetActive(false);
            ring.Transform.LocalPosition = local;
            ring.Transform.LocalScale = scale;
            ring.SetActive(true);
        }
        done?.Invoke();
    }
}
