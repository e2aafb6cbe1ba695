using Swish.Engine;

namespace Swish.Game;

/// <summary>A drop button of the drop-ball board: it holds one ball in the air until it is pressed.</summary>
public sealed class ButtonDropball : Component
{
    public SceneObject? ball;
    public bool isDropped;

    public SceneObject? Ball => ball;
    public bool IsDropped => isDropped;

    public void SetBall(SceneObject b)
    {
        ball = b;
        if (b.GetComponent<Rigidbody>() is { } rb)
        {
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }
    }

    void dropBall()
    {
        if (ball?.GetComponent<Rigidbody>() is { } rb)
        {
            rb.UseGravity = true;
            rb.IsKinematic = false;
        }
        isDropped = true;
    }

    public void touchButton()
    {
        if (isDropped || GameController.instance is not { isPlaying: true } gc)
            return;
        dropBall();
        gc.SceneObject.GetComponent<ControllerDropball>()?.DropBall(SceneObject);
    }
}
