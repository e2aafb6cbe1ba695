using Swish.Engine;

namespace Swish.TestScenes.Physics;

/// <summary>The hoop from physics parts: one ball dropped through the ring, one thrown against the board.</summary>
public static class PhysicsScenes
{
    public const string Hoop = "physics-hoop";

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Hoop,
            Description = "a hoop with a net; a ball drops through the ring and swings the net, another bounces off the board",
            Build = BuildHoop,
            Steps =
            [
                Steps.Wait(0.5f),
                Steps.Screenshot(Hoop),
                Steps.Assert("the dropped ball went through the ring", () =>
                {
                    var ball = SceneObject.Find("dropped")!;
                    return ball.Transform.Position.Y < HoopCourt.RingHeight - 0.5f;
                }),
                Steps.Wait(0.6f),
                Steps.Assert("the thrown ball came back off the board", () =>
                {
                    var ball = SceneObject.Find("thrown")!.GetComponent<Rigidbody>()!;
                    return ball.Position.Z < HoopCourt.BoardZ - HoopCourt.BallRadius;
                }),
            ],
        };
    }

    public static void BuildHoop()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#203A66");
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(-1.6f, 3.4f, -3.4f);
        cam.Transform.LookAt(new Vector3(0f, 2.8f, 0f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        var parts = HoopCourt.Build(visuals: true);
        var dropped = HoopCourt.Ball(new Vector3(0.02f, HoopCourt.RingHeight + 1.2f, 0f), visuals: true, "dropped");
        var thrown = HoopCourt.Ball(new Vector3(0.6f, HoopCourt.RingHeight + 0.2f, -2.5f), visuals: true, "thrown");
        thrown.Velocity = new Vector3(0f, 2.5f, 7f);
        parts.Net.SphereColliders = [new ClothSphereColliderPair(dropped.GetComponent<SphereCollider>()), new ClothSphereColliderPair(thrown.GetComponent<SphereCollider>())];
    }
}
