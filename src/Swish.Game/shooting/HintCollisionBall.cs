using Swish.Engine;

namespace Swish.Game;

/// <summary>A still probe of the shot search: it only records which score triggers and solid parts it overlaps.</summary>
public sealed class HintCollisionBall : Component
{
    public bool thrown, floored, passed1, passed2, failed, goaled, special, clear = true, collision;
    public float distance;
    public Vector3 startPos;
    public Rigidbody? thisRigidbody;

    protected override void Awake()
    {
        thisRigidbody = GetComponent<Rigidbody>();
        ResetBall();
    }

    public SceneObject? getRing() => SceneObject.FindWithTag("ring");

    public void ResetBall()
    {
        thrown = floored = passed1 = passed2 = failed = goaled = special = collision = false;
        clear = true;
    }

    bool Decided => failed || goaled;

    public void SetGoaled()
    {
        if (!Decided)
            goaled = true;
    }

    public void SetFailed()
    {
        if (!Decided)
            failed = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Name == "trigger1")
        {
            if (!passed2)
                passed1 = true;
        }
        else if (other.Name == "trigger2")
        {
            passed2 = true;
            if (!passed1)
                SetFailed();
        }
        if (other.CompareTag("deadZone"))
            SetFailed();
        if (other.CompareTag("board"))
            clear = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Name == "trigger2" && passed1)
            SetGoaled();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Name != "PlayZone" || !thrown || goaled || thisRigidbody == null)
            return;
        var r = getRing();
        if (r != null && MathF.Abs(thisRigidbody.Velocity.Y) < 3f && Transform.Position.Y < r.Transform.Position.Y - 2f)
            SetFailed();
    }

    protected override void OnCollisionEnter(Collision c)
    {
        switch (c.Tag)
        {
            case "ring":
            case "board":
                clear = false;
                break;
            case "floor":
                if (floored)
                    SetFailed();
                else
                {
                    special = false;
                    floored = true;
                }
                break;
        }
        collision = true;
    }
}
