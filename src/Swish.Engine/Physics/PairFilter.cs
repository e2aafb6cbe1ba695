using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Swish.Engine;

/// <summary>Turns pairs away before the narrow phase: triggers (the trigger pass handles them), ignored layers,
/// shapes of one body, and pairs where nothing moves.</summary>
internal sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var ea = PhysicsWorld.EntryOf(a);
        var eb = PhysicsWorld.EntryOf(b);
        if (ea is null || eb is null)
            return ea is null && eb is null;
        if (ea.IsTrigger || eb.IsTrigger || ea.Body == eb.Body)
            return false;
        if (ea.Body!.MotionType != MotionType.Dynamic && eb.Body!.MotionType != MotionType.Dynamic)
            return false;
        return owner.LayersMeet(ea, eb);
    }
}
