using Swish.Engine;

namespace Swish.Game;

/// <summary>The score modes' game scenes by name.</summary>
public static class ScoreScenes
{
    public static void RegisterAll(Scenes scenes)
    {
        scenes.Register(ArcadeScenes.Arcade, GameScenes.WithArt(ArcadeScenes.BuildArcade));
        scenes.Register(ArcadeScenes.Free, GameScenes.WithArt(ArcadeScenes.BuildFree));
        scenes.Register(ArcadeScenes.Mobile, GameScenes.WithArt(ArcadeScenes.BuildMobile));
    }
}
