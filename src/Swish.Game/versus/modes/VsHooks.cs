using Swish.Engine;

namespace Swish.Game;

/// <summary>A player's ear on his shooter: the new-ball (and throw) handlers, from enable to disable.</summary>
public sealed class VsShooterHook(Shooter.AddBallAction onAddBall, Shooter.OnThrowAction? onThrow = null)
{
    Shooter? heard;

    public void Listen(Shooter? shooter)
    {
        heard = shooter;
        if (heard == null)
            return;
        heard._OnAddBall += onAddBall;
        if (onThrow != null)
            heard._OnThrowBall += onThrow;
    }

    public void Stop()
    {
        if (heard != null)
        {
            heard._OnAddBall -= onAddBall;
            if (onThrow != null)
                heard._OnThrowBall -= onThrow;
        }
        heard = null;
    }
}
