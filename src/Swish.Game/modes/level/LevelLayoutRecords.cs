using Swish.Engine;

namespace Swish.Game;

/// <summary>A level's layout as its JSON gives it: how it is played, the balls served in order and the court's collectables.</summary>
public sealed class LevelData
{
    public enum LevelPlayMode { SHOOT = 0, REVERSE = 1, DUNK = 2 }

    /// <summary>The reader leaves it 0: the controller keeps the level number itself.</summary>
    public int level;
    public LevelPlayMode playMode = LevelPlayMode.SHOOT;
    public bool hasHint = true;
    public bool isSwing;
    public List<LevelDataBall> balls = new();
    public List<LevelDataCollect> collects = new();
}

/// <summary>One served ball of a layout.</summary>
public sealed class LevelDataBall
{
    public static readonly Vector3 NoHintForce = new(0f, 0f, -1f);

    /// <summary>The ball template's id (1-based), also the target id its goals count for.</summary>
    public int prefabId;
    public Vector3 pos;
    public int score = 1;
    public int numDots;
    /// <summary>The hint's launch velocity (horizontal, vertical, 0); z of −1 means none was given.</summary>
    public Vector3 hintForce = NoHintForce;
    public bool hasHint = true;
    public List<LevelDataBallCollect> collects = new();
    public List<LevelDataObstacle> obstacles = new();

    public bool hasHintForce() => hintForce.Z > -0.1f;
}

/// <summary>A collectable of a level layout tied to one ball.</summary>
public sealed class LevelDataBallCollect
{
    public int id;
    public float y;
    public float dist;
}

/// <summary>A collectable of the whole level.</summary>
public sealed class LevelDataCollect
{
    public int prefabId;
    public Vector3 pos;
    public int score = 1;
}

/// <summary>An obstacle of a level layout tied to one ball.</summary>
public sealed class LevelDataObstacle
{
    public string name = "";
    public int offsetType;
    public Vector3 offset;
    public float speed;
}
