using Swish.Engine;

namespace Swish.TestScenes.Physics;

/// <summary>
/// A hoop built from physics parts, in feet: a ring of 1.5 inner diameter made of capsule segments, two thin trigger
/// discs below it ("trigger1" above "trigger2", two levels below the ring), a backboard, a pole, a floor and a net.
/// </summary>
public static class HoopCourt
{
    public const float RingHeight = 10f;
    public const float InnerRadius = 0.75f;
    public const float TubeRadius = 0.04f;
    public const int Segments = 16;
    public const float BoardZ = 1.38f;
    public const float BallRadius = 0.39f;
    public const float BallMass = 0.6f;

    public static readonly PhysicsMaterial BallSurface = new("ball") { Bounciness = 0.75f, Friction = 0.5f };
    public static readonly PhysicsMaterial HardSurface = new("hard") { Bounciness = 0.6f, Friction = 0.5f };

    public sealed class Parts
    {
        public required SceneObject Ring, Trigger1, Trigger2, Board, Pole, Floor;
        public required Cloth Net;
    }

    public static Parts Build(bool visuals)
    {
        var floor = new SceneObject("Floor") { Tag = "floor" };
        floor.Transform.Position = new Vector3(0f, -0.33f, 0f);
        var floorBox = floor.AddComponent<BoxCollider>();
        floorBox.Size = new Vector3(66f, 0.66f, 66f);
        floorBox.Material = HardSurface;

        var hoop = new SceneObject("Hoop");
        var board = new SceneObject("board", hoop.Transform) { Tag = "board" };
        board.Transform.Position = new Vector3(0f, RingHeight + 1f, BoardZ + 0.08f);
        var boardBox = board.AddComponent<BoxCollider>();
        boardBox.Size = new Vector3(6f, 3.5f, 0.16f);
        boardBox.Material = HardSurface;

        var pole = new SceneObject("pole", hoop.Transform) { Tag = "pole" };
        pole.Transform.Position = new Vector3(0f, (RingHeight + 1f) / 2f, BoardZ + 2f);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.5f, RingHeight + 1f, 0.5f);

        var ring = new SceneObject("ring", hoop.Transform) { Tag = "ring" };
        ring.Transform.Position = new Vector3(0f, RingHeight, 0f);
        float r = InnerRadius + TubeRadius;
        float chord = 2f * r * MathF.Sin(MathF.PI / Segments);
        for (int i = 0; i < Segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / Segments;
            var seg = new SceneObject($"rim{i}", ring.Transform) { Tag = "ring" };
            seg.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // The capsule lies along local X; turn X onto the tangent of the circle.
            seg.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2f);
            var cap = seg.AddComponent<CapsuleCollider>();
            cap.Direction = 0;
            cap.Radius = TubeRadius;
            cap.Height = chord + 2f * TubeRadius;
            cap.Material = HardSurface;
        }
        var triggers = new SceneObject("triggers", ring.Transform);
        var t1 = Disc("trigger1", triggers.Transform, -0.2f);
        var t2 = Disc("trigger2", triggers.Transform, -1.38f);

        var netObject = new SceneObject("net", ring.Transform) { Tag = "net" };
        var net = netObject.AddComponent<Cloth>();
        net.TopRadius = r;
        net.BottomRadius = 0.5f;
        net.Depth = 1.38f;
        net.Rings = 5;
        net.Segments = 16;

        if (visuals)
        {
            floor.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(66f, 0.66f, 66f)), new Material(Color.FromHex("#B5834C")));
            board.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(6f, 3.5f, 0.16f)), new Material(Color.FromHex("#EDEDED")));
            pole.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(0.5f, RingHeight + 1f, 0.5f)), new Material(Color.FromHex("#3A3F4A")));
            ring.AddComponent<MeshRenderer>().With(MeshFactory.Torus(r, TubeRadius * 1.5f), new Material(Color.FromHex("#E8561E")));
            netObject.AddComponent<MeshRenderer>().With(net.Mesh, new Material(Color.FromHex("#F4F4F4")));
        }
        return new Parts { Ring = ring, Trigger1 = t1, Trigger2 = t2, Board = board, Pole = pole, Floor = floor, Net = net };
    }

    static SceneObject Disc(string name, Transform parent, float y)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * InnerRadius * 0.8f, 0.066f, 2f * InnerRadius * 0.8f);
        box.IsTrigger = true;
        return o;
    }

    /// <summary>A ball 0.78 across of mass 0.6 tagged "ball", dynamic, at <paramref name="position"/>.</summary>
    public static Rigidbody Ball(Vector3 position, bool visuals, string name = "ball")
    {
        var o = new SceneObject(name) { Tag = "ball" };
        o.Transform.Position = position;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = BallRadius;
        sphere.Material = BallSurface;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = BallMass;
        rb.AngularDrag = 0.05f;
        if (visuals)
            o.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(BallRadius), new Material(Color.FromHex("#E0722B")));
        return rb;
    }
}
