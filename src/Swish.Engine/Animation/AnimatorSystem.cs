namespace Swish.Engine;

/// <summary>Plays every enabled animator after the per-frame callbacks and routines.</summary>
public sealed class AnimatorSystem : HostSystem
{
    readonly List<Animator> animators = new();

    /// <summary>After the tweens, so a state's clip has the last word on the properties it drives.</summary>
    public override int Order => 10;

    public static AnimatorSystem Get() => Host.Require().GetSystem<AnimatorSystem>();

    internal static AnimatorSystem? Find() => Host.Current?.FindSystem<AnimatorSystem>();

    internal void Add(Animator a)
    {
        if (!animators.Contains(a))
            animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public override void AfterUpdate()
    {
        float game = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        for (int i = animators.Count - 1; i >= 0; i--)
        {
            if (i >= animators.Count)
                continue;
            var a = animators[i];
            try
            {
                a.Tick(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? real : game);
            }
            catch (Exception e)
            {
                Log.Exception("Animator", "Update", e);
            }
        }
    }

    public override void Dispose() => animators.Clear();
}
