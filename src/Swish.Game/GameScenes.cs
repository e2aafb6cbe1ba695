using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>The game's scenes by name. The first registered is where the game starts.</summary>
public static class GameScenes
{
    public const string Court = "Court";
    public const string Empty = "Empty";

    /// <summary>The game starts in the arcade (there is no home screen yet), then the other score modes.</summary>
    public static void RegisterAll(Scenes scenes)
    {
        ScoreScenes.RegisterAll(scenes);
        MiniGameScenes.RegisterAll(scenes);
        LevelScene.Register(scenes);
        scenes.Register(Court, WithArt(CourtPreview.Build));
        scenes.Register(Empty, BuildEmpty);
        scenes.Register(StartScreen.SceneName, WithArt(StartScreen.Build));
    }

    /// <summary>
    /// The sprites, textures and sounds are made in code (once per process, started early on a worker)
    /// and loaded by path: a scene that shows them makes sure they are registered before it builds.
    /// </summary>
    public static Action WithArt(Action build) => () =>
    {
        ArtKit.Register();
        build();
    };

    static void BuildEmpty()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
    }
}
