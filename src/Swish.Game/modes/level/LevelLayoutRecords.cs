using Swish.Engine;

namespace Swish.Game;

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

/// <summary>The component on every collectable: its template id, its score and whether it was taken.</summary>
public sealed class CollectItem : Component
{
    public int collectId;
    public int score = 1;
    public bool collected;

    public bool isCollected() => collected;
}
