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

/// <summary>A versus rules' ear on the driver: poles replaced, an early quit, the experience asked for, from enable to disable.</summary>
public sealed class VsDriverHook(
    GameVsController.ReplacePoleAction onReplacePole,
    GameVsController.QuitEarlyAction onQuitEarly,
    GameVsController.CalExpAction onCalExp,
    GameVsController.SimulateTimeSpanAction? onSimulate = null)
{
    GameVsController? subscribed;

    public void Listen(GameVsController? driver)
    {
        subscribed = driver;
        if (subscribed == null)
            return;
        subscribed.OnReplacePole += onReplacePole;
        if (onSimulate != null)
            subscribed.OnSimulateTimeSpan += onSimulate;
        subscribed.OnQuitEarly += onQuitEarly;
        subscribed.OnCalExp += onCalExp;
    }

    public void Stop()
    {
        if (subscribed == null)
            return;
        subscribed.OnReplacePole -= onReplacePole;
        if (onSimulate != null)
            subscribed.OnSimulateTimeSpan -= onSimulate;
        subscribed.OnQuitEarly -= onQuitEarly;
        subscribed.OnCalExp -= onCalExp;
        subscribed = null;
    }
}

/// <summary>The rules pass every player's throw on as their own event, from the match's start to its end.</summary>
public sealed class VsThrowRelay(Shooter.OnThrowAction onThrow)
{
    readonly List<Shooter> heard = new();

    public void Hear(Shooter? shooter)
    {
        if (shooter == null)
            return;
        shooter._OnThrowBall += onThrow;
        heard.Add(shooter);
    }

    public void Stop()
    {
        foreach (var s in heard)
            s._OnThrowBall -= onThrow;
        heard.Clear();
    }
}
