using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>The game's scenes by name. The first registered is where the game starts.</summary>
public static class GameScenes
{
    public const string Court = "Court";
    public const string Empty = "Empty";

    public static void RegisterAll(Scenes scenes)
    {
        // The sprites, textures and sounds are made in code (once per process) and loaded by path.
        ArtKit.Register();
        scenes.Register(Court, CourtPreview.Build);
        scenes.Register(Empty, BuildEmpty);
    }

    static void BuildEmpty()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
    }
}
