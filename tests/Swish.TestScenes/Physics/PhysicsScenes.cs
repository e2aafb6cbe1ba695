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
                Steps.WaitUntil("the dropped ball is in the net", () => Y("dropped") < HoopCourt.RingHeight - 0.72f),
                Steps.Screenshot(Hoop),
                Steps.Assert("the net gives way to the ball", () => SceneObject.Find("net")!.GetComponent<Cloth>()!.MaxDisplacement() > 0.01f),
                Steps.WaitUntil("the dropped ball fell through", () => Y("dropped") < 3.3f),
                Steps.WaitUntil("the thrown ball came back off the board", () =>
                {
                    var ball = SceneObject.Find("thrown")!.GetComponent<Rigidbody>()!;
                    return ball.Velocity.Z < -3.6f && ball.Position.Z < HoopCourt.BoardZ - HoopCourt.BallRadius;
                }),
            ],
        };
    }

    static float Y(string name) => SceneObject.Find(name)!.Transform.Position.Y;

    public static void BuildHoop()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#203A66");
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(-3.9f, 10.8f, -13.8f);
        cam.Transform.LookAt(new Vector3(0.33f, 9f, 0f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        var parts = HoopCourt.Build(visuals: true);
        var dropped = HoopCourt.Ball(new Vector3(0.1f, HoopCourt.RingHeight + 6.2f, 0.07f), visuals: true, "dropped");
        var thrown = HoopCourt.Ball(new Vector3(2f, HoopCourt.RingHeight + 0.66f, -8.2f), visuals: true, "thrown");
        thrown.Velocity = new Vector3(0f, 4.5f, 12.7f);
        parts.Net.SphereColliders = [new ClothSphereColliderPair(dropped.GetComponent<SphereCollider>()), new ClothSphereColliderPair(thrown.GetComponent<SphereCollider>())];
    }
}
