using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A collectable on the court: a thrown ball passing through its trigger marks it as touched; the level
/// controller takes it when that ball scores, and it returns to idle when its last holding ball misses.
/// Idle it spins; touched it pulses between two sizes.
/// </summary>
public sealed class CollectItem : Component
{
    public enum CollectItemState { NORMAL = 0, HIT = 1, COLLECTED = 2 }

    public const string SpritePath = "Sprites/collects/";

    [NonSerialized] int _collectId;

    /// <summary>When set, only this ball may touch the item (no code sets it).</summary>
    public SceneObject? ownerBall;
    public List<SceneObject> hitBalls = new();
    public CollectItemState itemState = CollectItemState.NORMAL;
    public int score;
    public bool isAnimated = true;
    public bool isRotating = true;
    public bool isScaling;
    public Vector3 rotationAngle = new(0f, 90f, 0f);
    public float rotationSpeed = 1f;
    public Vector3 startScale = Vector3.One;
    public Vector3 endScale = new(1.3f, 1.3f, 1.3f);
    public Vector3 initScale = Vector3.One;
    public bool scalingUp = true;
    public float scaleSpeed = 8f;
    public float scaleRate = 0.25f;
    public float scaleTimer;

    public int collectId { get => _collectId; set => _collectId = value; }

    public CollectItemState getItemState() => itemState;

    public bool isCollected() => itemState == CollectItemState.COLLECTED;

    public bool isInHitBalls(SceneObject ball) => hitBalls.Contains(ball);

    protected override void Start() => initScale = Transform.LocalScale;

    protected override void OnTriggerEnter(Collider other) => Touch(other.SceneObject);

    /// <summary>A ball enters the item: the first touch of a ball still in play marks it.</summary>
    public void Touch(SceneObject obj)
    {
        if (ownerBall != null && obj != ownerBall)
            return;
        // Only balls take collectables: anything else passing through (a probe, an obstacle) is ignored.
        if (obj.GetComponent<Ball>() is not { } ball || ball.failed || hitBalls.Contains(obj))
            return;
        hitBalls.Add(obj);
        isScaling = true;
        isRotating = false;
        itemState = CollectItemState.HIT;
        var sound = SoundController.instance;
        sound?.PlayOneShot(sound.star, 1f);
    }

    protected override void Update()
    {
        if (!isAnimated)
            return;
        float dt = Time.DeltaTime;
        if (isRotating)
            Transform.Rotate(rotationAngle * (rotationSpeed * dt));
        if (isScaling)
        {
            scaleTimer += dt;
            float k = Math.Clamp(scaleSpeed * dt, 0f, 1f);
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, scalingUp ? endScale : startScale, k);
            if (scaleTimer >= scaleRate)
            {
                scaleTimer = 0f;
                scalingUp = !scalingUp;
            }
        }
    }

    /// <summary>Takes the item: it hides, and its picture flies from where it stood to <paramref name="dstScreenPos"/>.</summary>
    public void Collect(Vector3 dstScreenPos)
    {
        itemState = CollectItemState.COLLECTED;
        hitBalls.Clear();
        SceneObject.SetActive(false);
        isScaling = false;
        var overlay = GameController.instance?.overlayPanel;
        if (overlay == null)
            return;
        var screen = CommonUtil.WorldToScreenPoint(Transform.Position);
        float size = initScale.X * 1.5f;
        var o = new SceneObject("CollectFly");
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(80f, 80f);
        var image = o.AddComponent<Image>();
        image.Sprite = CommonUtil.LoadSprite(SpritePath + collectId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        image.RaycastTarget = false;
        o.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
        o.Transform.LocalScale = new Vector3(size, size, size);
        o.Transform.SetParent(overlay.Transform, true);
        Tween.Sequence()
            .Append(o.Transform.TweenScale(size * 1.3f, 0.1f))
            .Append(o.Transform.TweenScale(size, 0.1f))
            .Append(o.Transform.TweenScale(size * 1.1f, 0.1f))
            .Append(o.Transform.TweenScale(size, 0.1f))
            .Append(o.Transform.TweenScale(0.15f, 1f));
        Tween.Sequence()
            .AppendInterval(0.4f)
            .Append(o.Transform.TweenMove(dstScreenPos, 1f))
            .OnComplete(() => EngineObject.Destroy(o));
    }

    /// <summary>A holding ball missed: forgotten; with no holder left the item is idle again at its own size.</summary>
    public void CollectFail(SceneObject ball)
    {
        hitBalls.Remove(ball);
        if (hitBalls.Count > 0)
            return;
        isScaling = false;
        isRotating = true;
        itemState = CollectItemState.NORMAL;
        Transform.LocalScale = initScale;
    }
}
