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
        scenes.Register(DunkReverseScenes.Dunk, GameScenes.WithArt(DunkReverseScenes.BuildDunkScene));
        scenes.Register(DunkReverseScenes.Reverse, GameScenes.WithArt(DunkReverseScenes.BuildReverseScene));
        scenes.Register(DistanceTimeScenes.Distance, () => DistanceTimeScenes.BuildDistance());
        scenes.Register(DistanceTimeScenes.TimeAttack, () => DistanceTimeScenes.BuildTimeAttack());
        scenes.Register(ThreePointScenes.ThreePointer, GameScenes.WithArt(ThreePointScenes.Build3Ptr));
        scenes.Register(ThreePointScenes.Perimeter, GameScenes.WithArt(ThreePointScenes.BuildPerimeter));
    }
}
