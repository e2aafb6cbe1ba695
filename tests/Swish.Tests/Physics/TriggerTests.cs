using Swish.Engine;
using Swish.Tests.Support;

namespace Swish.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class TriggerTests
{
    static (ContactLog zone, Rigidbody ball, ContactLog ballLog) Zone(TestHost host, Vector3 ballAt)
    {
        ContactLog zone = null!, ballLog = null!;
        Rigidbody ball = null!;
        host.Scene(() =>
        {
            var z = new SceneObject("zone");
            var box = z.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 1f, 1f);
            box.IsTrigger = true;
            zone = z.AddComponent<ContactLog>();
            var b = new SceneObject("ball");
            b.Transform.Position = ballAt;
            b.AddComponent<SphereCollider>().Radius = 0.1f;
            ball = b.AddComponent<Rigidbody>();
            ball.UseGravity = false;
            ballLog = b.AddComponent<ContactLog>();
        });
        return (zone, ball, ballLog);
    }

    [Fact]
    public void Enter_once_stay_every_step_exit_once_to_both_sides()
    {
        using var host = new TestHost();
        var (zone, ball, ballLog) = Zone(host, new Vector3(-1f, 0f, 0f));
        ball.Velocity = new Vector3(1f, 0f, 0f);
        var world = PhysicsWorld.Require();
        for (int i = 0; i < 120; i++)
            world.Step(0.02f);
        Assert.Equal(1, zone.Count("enter:zone:ball"));
        Assert.Equal(1, zone.Count("exit:zone:ball"));
        Assert.Equal(1, ballLog.Count("enter:ball:zone"));
        Assert.Equal(1, ballLog.Count("exit:ball:zone"));
        // Inside while the centre is within 0.6 of the middle: 1.2 m at 1 m/s is 60 steps, the first one being the enter.
        Assert.InRange(zone.Count("stay:zone:ball"), 58, 61);
        int enter = zone.Lines.IndexOf("enter:zone:ball");
        int exit = zone.Lines.IndexOf("exit:zone:ball");
        Assert.True(zone.Lines.FindIndex(l => l.StartsWith("stay", StringComparison.Ordinal)) > enter);
        Assert.True(zone.Lines.FindLastIndex(l => l.StartsWith("stay", StringComparison.Ordinal)) < exit);
        Assert.Equal(0, zone.Count("hit"));
    }

    [Fact]
    public void A_still_probe_placed_in_a_trigger_hears_enter()
    {
        using var host = new TestHost();
        ContactLog zone = null!, probe = null!;
        host.Scene(() =>
        {
            var z = new SceneObject("trigger1");
            var box = z.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.05f, 1f);
            box.IsTrigger = true;
            zone = z.AddComponent<ContactLog>();
        });
        // A probe without a body, placed after the scene started, as a solver's probes are.
        var p = new SceneObject("probe");
        p.Transform.Position = new Vector3(0.2f, 0.05f, 0f);
        p.AddComponent<SphereCollider>().Radius = 0.12f;
        probe = p.AddComponent<ContactLog>();
        host.Step(3);
        Assert.Equal(1, probe.Count("enter:probe:trigger1"));
        Assert.Equal(1, zone.Count("enter:trigger1:probe"));
    }

    [Fact]
    public void A_body_destroyed_inside_sends_exit_only_to_the_side_still_alive()
    {
        using var host = new TestHost();
        var (zone, ball, ballLog) = Zone(host, Vector3.Zero);
        host.Step(3);
        Assert.Equal(1, zone.Count("enter:zone:ball"));
        EngineObject.Destroy(ball.SceneObject);
        host.Step(3);
        Assert.True(zone.Count("exit:zone:ball") <= 1);
        Assert.Equal(0, ballLog.Count("exit"));
        int stays = zone.Count("stay");
        host.Step(3);
        Assert.Equal(stays, zone.Count("stay"));
    }

    [Fact]
    public void A_disabled_collider_or_inactive_object_takes_no_part()
    {
        using var host = new TestHost();
        var (zone, ball, _) = Zone(host, new Vector3(3f, 0f, 0f));
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        ball.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(0, zone.Count("enter"));
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        host.Step(2);
        Assert.Equal(1, zone.Count("enter"));
        zone.SceneObject.SetActive(false);
        host.Step(2);
        zone.SceneObject.SetActive(true);
        host.Step(2);
        Assert.Equal(2, zone.Count("enter"));
    }

    [Fact]
    public void A_flat_landing_on_several_points_gives_one_enter_and_one_exit_to_both_sides()
    {
        using var host = new TestHost();
        ContactLog log = null!, floorLog = null!;
        Rigidbody plank = null!;
        host.Scene(() =>
        {
            var floor = new SceneObject("floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
            floorLog = floor.AddComponent<ContactLog>();
            var o = new SceneObject("plank");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            plank = o.AddComponent<Rigidbody>();
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.1f, 0.3f);
            log = o.AddComponent<ContactLog>();
        });
        host.Headless.RunFor(2);
        Assert.Equal(1, log.Count("hit:plank:floor"));
        Assert.Equal(1, floorLog.Count("hit:floor:plank"));
        Assert.True(floorLog.ImpactVelocities[0].Y < -3f, $"the floor saw the plank come at {floorLog.ImpactVelocities[0]}");
        Assert.True(log.ImpactVelocities[0].Y > 3f, $"the plank saw the floor come at {log.ImpactVelocities[0]}");
        Assert.NotEmpty(log.Hits[0].Contacts);
        Assert.All(log.Hits[0].Contacts, c => Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}"));
        Assert.All(floorLog.Hits[0].Contacts, c => Assert.True(c.Normal.Y < -0.9f, $"normal {c.Normal}"));
        Assert.All(log.Hits[0].Contacts, c => Assert.InRange(c.Point.Y, 0.05f, 0.15f));
        Assert.Equal(0, log.Count("part"));
        plank.Velocity = new Vector3(0f, 5f, 0f);
        host.Step(10);
        Assert.Equal(1, log.Count("part:plank:floor"));
        Assert.Equal(1, floorLog.Count("part:floor:plank"));
    }
}
