namespace Swish.Engine;

/// <summary>Moves every enabled particle system on after the per-frame callbacks, drawn or not.</summary>
public sealed class ParticleSimulation : HostSystem
{
    readonly List<ParticleSystem> systems = new();

    public static ParticleSimulation Get() => Host.Require().GetSystem<ParticleSimulation>();

    internal static ParticleSimulation? Find() => Host.Current?.FindSystem<ParticleSimulation>();

    internal void Add(ParticleSystem p)
    {
        if (!systems.Contains(p))
            systems.Add(p);
    }

    internal void Remove(ParticleSystem p) => systems.Remove(p);

    public override void AfterUpdate()
    {
        float game = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            if (i >= systems.Count)
                continue;
            var p = systems[i];
            try
            {
                p.Simulate(p.UseUnscaledTime ? real : game);
            }
            catch (Exception e)
            {
                Log.Exception("ParticleSimulation", "AfterUpdate", e);
            }
        }
    }

    public override void Dispose() => systems.Clear();
}
