using System.Collections;
using Swish.Engine;

namespace Swish.Game;

public enum MiniCourtBallStatus { TODO = 0, SHOOTING = 1, GOAL = 2, MISS = 3 }

/// <summary>One shot's marker on a mini-court map: to do, being shot, a goal or a miss.</summary>
public sealed class MiniCourtBall : Component
{
    public SceneObject? imageBall, imageCheck, imageMiss, imageTodo;
    public MiniCourtBallStatus _status;

    protected override void Awake() => ShowOnly(null);

    public void SetStatus(MiniCourtBallStatus status)
    {
        _status = status;
        ShowOnly(status switch
        {
            MiniCourtBallStatus.SHOOTING => imageBall,
            MiniCourtBallStatus.GOAL => imageCheck,
            MiniCourtBallStatus.MISS => imageMiss,
            MiniCourtBallStatus.TODO => imageTodo,
            _ => null,
        });
    }

    void ShowOnly(SceneObject? image)
    {
        foreach (var o in new[] { imageBall, imageCheck, imageMiss, imageTodo })
            o?.SetActive(o == image);
    }

    /// <summary>The image of the current status that <see cref="ShowAfter"/> fades in.</summary>
    public SceneObject? FadeImage => _status switch
    {
        MiniCourtBallStatus.GOAL => imageCheck,
        MiniCourtBallStatus.SHOOTING => imageBall,
        _ => imageTodo,
    };

    public void ShowAfter(float seconds)
    {
        if (FadeImage?.GetComponent<Graphic>() is not { } g)
            return;
        g.Color = g.Color with { A = 0f };
        g.TweenFade(1f, 1f).SetDelay(seconds);
    }

    public void HintZoom(float delay)
    {
        var seq = Tween.Sequence();
        if (delay > 0.01f)
            seq.AppendInterval(delay);
        seq.Append(Transform.TweenScale(1.1f, 0.1f)).Append(Transform.TweenScale(1f, 0.1f));
    }
}

/// <summary>The perimeter modes' map: one marker per shooting position of the round, the current one highlighted.</summary>
public sealed class MiniCourt : Component
{
    public SceneObject? ballPrefab;
    public SceneObject? nodeBalls;
    public List<Vector2> _positions = new();
    public List<MiniCourtBall> _balls = new();
    public MiniCourtBall? _currentBall;

    public void SetPositions(List<Vector2> positions)
    {
        if (!ReferenceEquals(_positions, positions))
            _positions.Clear();
        _positions = positions;
        foreach (var b in _balls)
        {
            b.Transform.SetParent(null, true);
            EngineObject.Destroy(b.SceneObject);
        }
        _balls.Clear();
        // The highlight went with the old markers: the next index picks one of the new.
        _currentBall = null;
        if (ballPrefab == null || nodeBalls == null)
            return;
        for (int i = 1; i <= positions.Count; i++)
        {
            var o = EngineObject.Instantiate(ballPrefab, nodeBalls.Transform);
            o.SetActive(true);
            o.Transform.LocalScale = Vector3.One;
            var p = positions[i - 1];
            o.Transform.LocalPosition = new Vector3(18f * p.X, 18f * p.Y, 0f);
            var ball = o.GetComponent<MiniCourtBall>()!;
            _balls.Add(ball);
            ball.SetStatus(i == 1 ? MiniCourtBallStatus.SHOOTING : MiniCourtBallStatus.TODO);
            ball.ShowAfter(0.2f * i);
        }
    }

    public void setCurrentBallIdx(int idx, MiniCourtBallStatus lastBallStatus)
    {
        _currentBall?.SetStatus(lastBallStatus);
        if (_balls.Count == 0)
            return;
        _currentBall = _balls[Math.Clamp(idx, 0, _balls.Count - 1)];
        _currentBall.SetStatus(MiniCourtBallStatus.SHOOTING);
    }

    public void HintZoomCurrentBall(float delay) => _currentBall?.HintZoom(delay);
}

/// <summary>One site of the three-point map: its five markers in shot order.</summary>
public sealed class MiniCourtPtr3Ballset : Component
{
    public List<MiniCourtBall> balls = new();
    public MiniCourtBall? _currentBall;

    protected override void Awake()
    {
        foreach (var b in balls)
            b.SceneObject.SetActive(false);
    }

    public void Appear()
    {
        for (int i = 0; i < balls.Count; i++)
            StartRoutine(AppearAfter(balls[i], 0.3f * i));
    }

    static IEnumerator AppearAfter(MiniCourtBall ball, float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        ball.SceneObject.SetActive(true);
        yield return Wait.EndOfFrame;
        ball.SetStatus(MiniCourtBallStatus.TODO);
    }

    public void setCurrentBallIdx(int idx)
    {
        if (idx < 0 || idx >= balls.Count)
            return;
        _currentBall = balls[idx];
        _currentBall.SetStatus(MiniCourtBallStatus.SHOOTING);
    }

    public void SetBallStatus(int idx, MiniCourtBallStatus status)
    {
        if (idx >= 0 && idx < balls.Count)
            balls[idx].SetStatus(status);
    }

    public void HintZoomCurrentBall(float delay) => _currentBall?.HintZoom(delay);
}

/// <summary>The versus three-point map: one set of five markers per site, the sites appearing one after another.</summary>
public sealed class MiniCourtPtr3Vs : Component
{
    public SceneObject? ballSetPrefab;
    public SceneObject? nodeBalls;
    public List<Vector2> _positions = new();
    public int _posIdx = -1;
    public List<MiniCourtPtr3Ballset> _ballsets = new();

    public void SetPositions(List<Vector2> positions)
    {
        if (!ReferenceEquals(_positions, positions))
            _positions.Clear();
        _positions = positions;
        _posIdx = -1;
        foreach (var s in _ballsets)
        {
            s.Transform.SetParent(null, true);
            EngineObject.Destroy(s.SceneObject);
        }
        _ballsets.Clear();
    }

    public void SetBallSeqIdx(int idx)
    {
        if (idx % 5 != 0)
        {
            if (_ballsets.Count > 0)
                _ballsets[^1].setCurrentBallIdx(idx % 5);
        }
        else
            NextPos();
    }

    public void NextPos()
    {
        _posIdx++;
        if (ballSetPrefab == null || nodeBalls == null || _posIdx >= _positions.Count)
            return;
        var o = EngineObject.Instantiate(ballSetPrefab, nodeBalls.Transform);
        o.SetActive(true);
        o.Transform.LocalScale = Vector3.One;
        var p = _positions[_posIdx];
        o.Transform.LocalPosition = new Vector3(32f * p.Y, 32f * p.X, 0f);
        var set = o.GetComponent<MiniCourtPtr3Ballset>()!;
        _ballsets.Add(set);
        set.Appear();
    }

    public void BallComplete(int idx, bool goal)
    {
        Log.At(LogLevel.Info, "MiniCourtPtr3Vs.BallComplete", idx + " " + (goal ? "True" : "False"));
        int site = idx / 5;
        if (site >= 0 && site < _ballsets.Count)
            _ballsets[site].SetBallStatus(idx % 5, goal ? MiniCourtBallStatus.GOAL : MiniCourtBallStatus.MISS);
    }
}
