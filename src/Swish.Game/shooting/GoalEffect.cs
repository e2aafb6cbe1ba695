using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The goal, miss and combo sprites over the ring: turned toward the side the ball came from and scaled
/// down for close throws. The sprites come from the configuration component.
/// </summary>
public sealed class GoalEffect : Component
{
    public SceneObject? root;
    public SceneObject? objGoal;
    public SceneObject? objCombo;
    public SceneObject? spGoal;
    public SceneObject? spCombo;

    static BSKGameConfig? Cfg => BSKGameConfig.instance;

    /// <summary>Turns the effect about the vertical axis to −<paramref name="rad"/>; mirrors the sprites for a negative angle.</summary>
    public void setAngle(float rad)
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, rad * -57.29578f, e.Z);
        var scale = rad < -0.01f ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        if (objGoal != null)
            objGoal.Transform.LocalScale = scale;
        if (objCombo != null)
            objCombo.Transform.LocalScale = scale;
    }

    public void setScale(float s)
    {
        if (root != null)
            root.Transform.LocalScale = new Vector3(s, s, s);
    }

    public void PlayGoal(int idx)
    {
        var sprites = Cfg?.goalSprites ?? [];
        if (idx < 0 || idx >= sprites.Length)
            return;
        Show(spGoal, sprites[idx], "Goal");
    }

    public void PlayMiss() => Show(spGoal, Cfg?.missSprite, "Goal");

    public void PlayCombo(int num)
    {
        if (num < 2)
            return;
        var sprites = Cfg?.comboSprites ?? [];
        int k = Math.Min(num - 2, sprites.Length - 1);
        Show(spCombo, k >= 0 ? sprites[k] : null, "Combo");
    }

    /// <summary>The sprite index <see cref="PlayCombo"/> shows for a run, or −1 for none.</summary>
    public static int ComboIndex(int num, int count) => num < 2 || count == 0 ? -1 : Math.Min(num - 2, count - 1);

    static void Show(SceneObject? target, Sprite? sprite, string state)
    {
        if (target == null)
            return;
        var sr = target.GetComponent<SpriteRenderer>();
        if (sr != null && sprite != null)
            sr.Sprite = sprite;
        target.GetComponent<Animator>()?.Play(state);
    }
}

/// <summary>The run's holder of shared effect templates that several scenes instantiate.</summary>
public sealed class EffectController : Component
{
    public static EffectController? instance;

    public SceneObject? newStar;
    public SceneObject? newStarTrophy;
    public SceneObject? clearGoalEffect;
    public SceneObject? comboEffect;
    public SceneObject? ballFire;
    public SceneObject? vsItemHidePole, vsItemObstacle, vsItemHit;

    static EffectController() => Host.OnReset(() => instance = null);

    /// <summary>
    /// Gives a new ball two hidden copies of <see cref="ballFire"/>: "combo_fire" round the ball and "tail_fire",
    /// whose flames stay where they were left, so a flying ball draws a tail. The scene driver lights them.
    /// </summary>
    public static void AddBallFire(SceneObject ball)
    {
        var fire = instance != null && instance.IsAlive ? instance.ballFire : null;
        if (fire == null)
            return;
        AddFire(ball, fire, "combo_fire");
        var tail = AddFire(ball, fire, "tail_fire");
        foreach (var ps in tail.GetComponentsInChildren<ParticleSystem>(true))
            ps.SimulationSpace = SimulationSpace.World;
    }

    static SceneObject AddFire(SceneObject ball, SceneObject fire, string name)
    {
        var copy = EngineObject.Instantiate(fire, ball.Transform);
        copy.Name = name;
        copy.Transform.LocalPosition = Vector3.Zero;
        return copy;
    }

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Log.Error(nameof(EffectController) + " component is singleton, Destroying object " + SceneObject.Name);
            EngineObject.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
