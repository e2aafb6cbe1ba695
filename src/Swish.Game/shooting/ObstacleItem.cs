using Swish.Engine;

namespace Swish.Game;

/// <summary>A court obstacle that bobs up and down until a ball hits it, then falls and is hidden.</summary>
public sealed class ObstacleItem : Component
{
    public enum ObstacleItemState { NORMAL = 0, HIT = 1 }

    public SceneObject? ownerBall;
    public List<SceneObject> hitBalls = new();
    public ObstacleItemState itemState = ObstacleItemState.NORMAL;
    public bool isAnimated;
    public float cfgSpeed = 1f;
    public Vector3 speed;
    public float dstPosMin;
    public float dstPosMax;

    [NonSerialized] Rigidbody? body;

    public void setRotationY(float degrees) => Transform.LocalRotation = Rotations.Euler(0f, degrees, 0f);

    public void Reset()
    {
        body ??= GetComponent<Rigidbody>();
        if (body != null)
            body.IsKinematic = true;
    }

    public ObstacleItemState getItemState() => itemState;

    public bool isInHitBalls(SceneObject ball) => hitBalls.Contains(ball);

    protected override void Start()
    {
        Reset();
        speed = new Vector3(0f, cfgSpeed, 0f);
        float y = Transform.LocalPosition.Y;
        dstPosMin = y - 2f;
        dstPosMax = y;
    }

    protected override void Update()
    {
        if (Transform.Position.Y < 1f)
        {
            SceneObject.SetActive(false);
            return;
        }
        Transform.Position += speed * Time.DeltaTime;
        float y = Transform.Position.Y;
        if (y < dstPosMin)
            speed = new Vector3(0f, cfgSpeed, 0f);
        else if (y > dstPosMax)
            speed = new Vector3(0f, -cfgSpeed, 0f);
    }

    protected override void OnCollisionEnter(Collision c)
    {
        if (!c.SceneObject.CompareTag("ball"))
            return;
        Log.Info(c.SceneObject.Name);
        body ??= GetComponent<Rigidbody>();
        if (body != null)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }
    }
}
