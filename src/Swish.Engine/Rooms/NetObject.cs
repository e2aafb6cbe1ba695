namespace Swish.Engine.Rooms;

/// <summary>The root of a networked object: its id in the room, its template, its driver and its networked components.</summary>
public sealed class NetObject : Component
{
    readonly List<NetBehaviour> behaviours = new();

    public int Id { get; internal set; }
    public int TemplateId { get; internal set; }

    /// <summary>The player whose input drives the object and who may call its remote calls; none after he left.</summary>
    public PeerRef InputAuthority { get; internal set; }

    public RoomRunner? Runner { get; internal set; }

    public bool IsValid => Runner is not null && Id != 0;

    public bool HasStateAuthority => IsValid && Runner!.IsServer;

    public bool HasInputAuthority => IsValid && !InputAuthority.IsNone && InputAuthority == Runner!.LocalPlayer;

    internal List<NetBehaviour> Behaviours => behaviours;

    internal void Attach(RoomRunner runner, int id, int templateId, PeerRef authority)
    {
        Runner = runner;
        Id = id;
        TemplateId = templateId;
        InputAuthority = authority;
        behaviours.Clear();
        SceneObject.GetComponentsInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours)
        {
            b.PrepareState();
            b.Object = this;
            b.spawned = true;
        }
    }

    internal void Detach()
    {
        foreach (var b in behaviours)
            b.spawned = false;
        Runner = null;
        Id = 0;
    }

    public override string ToString() => $"{Name} (net {Id})";
}
