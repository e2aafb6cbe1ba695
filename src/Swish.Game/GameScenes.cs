using Swish.Engine;

namespace Swish.Game;

/// <summary>The game's scenes by name. The first registered is where the game starts.</summary>
public static class GameScenes
{
    public const string Court = "Court";
    public const string Empty = "Empty";

    public static void RegisterAll(Scenes scenes)
    {
        scenes.Register(Court, CourtPreview.Build);
        scenes.Register(Empty, BuildEmpty);
    }

    static void BuildEmpty()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
    }
}
