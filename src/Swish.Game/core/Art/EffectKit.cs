using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>
/// The goal effects' content: the clean-goal sparkle, the combo flames, the ball's fire (particle templates
/// made once per host, sized from the ring and the ball) and the goal, miss and combo word sprites. A game
/// scene hands them to the configuration and the effects service with <see cref="Assign"/>.
/// </summary>
public static class EffectKit
{
    public sealed record Templates(SceneObject ClearGoal, SceneObject Combo, SceneObject BallFire);

    static Templates? made;
    static Host? madeFor;

    static float Ring => CourtKit.RingInnerRadius;
    static float BallSize => CourtKit.BallRadius;

    public static Templates Make()
    {
        if (made is { } existing && ReferenceEquals(madeFor, Host.Current))
            return existing;
        madeFor = Host.Current;
        return made = new Templates(ClearGoal(), Combo(), BallFire());
    }

    /// <summary>Gives the configuration its goal, miss and combo sprites and the effects service its goal and fire templates.</summary>
    public static void Assign(BSKGameConfig cfg, EffectController? effects)
    {
        cfg.goalSprites = Sprites(GoalArt.GoalWords.Length, GoalArt.GoalPath);
        cfg.comboSprites = Sprites(GoalArt.ComboWords.Length, GoalArt.ComboPath);
        cfg.missSprite = Resources.Load<Sprite>(GoalArt.MissPath);
        if (effects == null)
            return;
        var t = Make();
        effects.clearGoalEffect = t.ClearGoal;
        effects.comboEffect = t.Combo;
        effects.ballFire = t.BallFire;
    }

    static Sprite[] Sprites(int count, Func<int, string> path)
    {
        var list = new List<Sprite>(count);
        for (int i = 0; i < count; i++)
            if (Resources.Load<Sprite>(path(i)) is { } s)
                list.Add(s);
        return list.ToArray();
    }

    static readonly Color Gold = new(1f, 0.82f, 0.3f, 1f);
    static readonly Color FlameCore = new(1f, 0.85f, 0.35f, 1f);
    static readonly Color FlameEdge = new(1f, 0.35f, 0.08f, 1f);

    static Gradient FadeOut(Color mid) => new() { Keys = [(0f, Color.White), (0.35f, mid), (1f, new Color(mid.R, mid.G, mid.B, 0f))] };

    static ParticleSystem System(SceneObject parent, string name)
    {
        var ps = new SceneObject(name, parent.Transform).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.RateOverTime = 0f;
        ps.Additive = true;
        ps.MaxParticles = 96;
        return ps;
    }

    /// <summary>A clean goal: a flash at the rim, a flat ring of light spreading from it and gold sparks thrown up.</summary>
    static SceneObject ClearGoal()
    {
        var root = SceneObject.CreateTemplate("fx_clear_goal");
        var flash = System(root, "flash");
        flash.Shape = ParticleShape.Point;
        flash.Bursts = [new ParticleBurst(0f, 1)];
        flash.StartSpeed = 0f;
        flash.StartLifetime = 0.35f;
        flash.StartSize = 7f * Ring;
        flash.StartColor = new Color(1f, 0.92f, 0.6f, 0.8f);
        flash.ColorOverLifetime = FadeOut(new Color(1f, 0.8f, 0.4f, 0.5f));
        var ring = System(root, "ring");
        ring.Shape = ParticleShape.Cone;
        ring.ConeAngle = 84f;
        ring.Radius = Ring;
        ring.Bursts = [new ParticleBurst(0f, 28)];
        ring.StartSpeed = 7f * Ring;
        ring.StartLifetime = new ValueRange(0.35f, 0.5f);
        ring.StartSize = new ValueRange(0.6f * Ring, 0.9f * Ring);
        ring.StartColor = Color.White;
        ring.ColorOverLifetime = FadeOut(Gold);
        var sparks = System(root, "sparks");
        sparks.Shape = ParticleShape.Cone;
        sparks.ConeAngle = 40f;
        sparks.Radius = 0.8f * Ring;
        sparks.Bursts = [new ParticleBurst(0f, 26), new ParticleBurst(0.12f, 14)];
        sparks.StartSpeed = new ValueRange(5f * Ring, 11f * Ring);
        sparks.StartLifetime = new ValueRange(0.6f, 1.1f);
        sparks.StartSize = new ValueRange(0.7f * Ring, 1.3f * Ring);
        sparks.StartColor = Gold;
        sparks.StartColorMax = Color.White;
        sparks.GravityModifier = 1.4f * Ring;
        sparks.Texture = Resources.Load<Texture2D>(GoalArt.SparkPath);
        sparks.ColorOverLifetime = FadeOut(Gold);
        sparks.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        return root;
    }

    /// <summary>Tongues of flame: yellow at birth, burning out to red and shrinking; blended, not added, so they read on the bright court.</summary>
    static void Flames(ParticleSystem ps, float lifeFrom, float lifeTo, float sizeFrom, float sizeTo, float endSize)
    {
        ps.Additive = false;
        ps.StartLifetime = new ValueRange(lifeFrom, lifeTo);
        ps.StartSize = new ValueRange(sizeFrom, sizeTo);
        ps.StartColor = FlameCore;
        ps.StartColorMax = FlameEdge;
        ps.Texture = Resources.Load<Texture2D>(GoalArt.FlamePath);
        ps.ColorOverLifetime = FadeOut(FlameEdge);
        ps.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, endSize);
    }

    /// <summary>A goal off the rim or board during a run: flames rising through the ring, more for a longer run.</summary>
    static SceneObject Combo()
    {
        var root = SceneObject.CreateTemplate("fx_combo");
        var flames = System(root, "flames");
        flames.Shape = ParticleShape.Cone;
        flames.ConeAngle = 15f;
        flames.Radius = Ring;
        flames.Duration = 1f;
        flames.Bursts = [new ParticleBurst(0f, 14)];
        flames.StartSpeed = new ValueRange(2.5f * Ring, 5f * Ring);
        Flames(flames, 0.5f, 0.85f, 1.3f * Ring, 2f * Ring, 0.4f);
        return root;
    }

    /// <summary>
    /// The ball's fire: flames licking up round the ball, hidden until the driver lights them for a run (their
    /// rate and size come from the run).
    /// </summary>
    static SceneObject BallFire()
    {
        var fire = SceneObject.CreateTemplate("fx_ball_fire");
        var ps = fire.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.MaxParticles = 48;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.7f * BallSize;
        ps.StartSpeed = new ValueRange(0.3f * BallSize, 1.2f * BallSize);
        ps.GravityModifier = -1.6f * BallSize; // flames rise
        Flames(ps, 0.4f, 0.65f, 1.1f * BallSize, 1.6f * BallSize, 0.35f);
        fire.SetActive(false);
        return fire;
    }
}
