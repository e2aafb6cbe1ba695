using System.Collections;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// "Wait some seconds, then act" for things asked for at every ball (the next ball, a voice, the camera's move),
/// without a routine and an iterator made each time: one routine lives with its component and acts on each
/// request at the routines' point of the frame once its seconds are over (the next frame at the soonest), in the order they fall due, as a routine
/// started per request would. Requests still waiting when the component's object goes inactive are dropped, as its
/// routines are stopped then.
/// </summary>
public sealed class CallLater<T>(Component owner, bool realTime, Action<T> act)
{
    (double due, int frame, T arg)[] pending = new (double, int, T)[4];
    int count;
    Routine? runner;

    public Component Owner => owner;

    /// <summary>How many requests wait.</summary>
    public int Count => runner is { IsDone: false } ? count : 0;

    public void Request(float seconds, T arg)
    {
        if (runner is null || runner.IsDone)
        {
            count = 0;
            runner = owner.StartRoutine(Run());
        }
        if (count == pending.Length)
            Array.Resize(ref pending, count * 2);
        pending[count++] = (Now + seconds, Time.FrameCount + 1, arg);
    }

    double Now => realTime ? Time.RealTimeAsDouble : Time.GameTimeAsDouble;

    IEnumerator Run()
    {
        while (true)
        {
            yield return null;
            double now = Now;
            int frame = Time.FrameCount;
            for (int i = 0; i < count;)
            {
                if (now < pending[i].due || frame < pending[i].frame)
                {
                    i++;
                    continue;
                }
                var arg = pending[i].arg;
                count--;
                Array.Copy(pending, i + 1, pending, i, count - i);
                pending[count] = default;
                act(arg);
            }
        }
    }
}
