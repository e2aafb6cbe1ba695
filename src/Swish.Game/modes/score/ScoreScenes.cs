using Swish.Engine;

namespace Swish.Game;

/// <summary>The score modes' game scenes by name.</summary>
public static class ScoreScenes
{
    public static void RegisterAll(Scenes scenes)
    {
        scenes.Register(ArcadeScenes.Arcade, Playable(GameScenes.WithArt(ArcadeScenes.BuildArcade)));
        scenes.Register(ArcadeScenes.Free, Playable(GameScenes.WithArt(ArcadeScenes.BuildFree)));
        scenes.Register(ArcadeScenes.Mobile, Playable(GameScenes.WithArt(ArcadeScenes.BuildMobile)));
        scenes.Register(DunkReverseScenes.Dunk, Playable(GameScenes.WithArt(DunkReverseScenes.BuildDunkScene)));
        scenes.Register(DunkReverseScenes.Reverse, Playable(GameScenes.WithArt(DunkReverseScenes.BuildReverseScene)));
        scenes.Register(DistanceTimeScenes.Distance, Playable(() => DistanceTimeScenes.BuildDistance()));
        scenes.Register(DistanceTimeScenes.TimeAttack, Playable(() => DistanceTimeScenes.BuildTimeAttack()));
        scenes.Register(ThreePointScenes.ThreePointer, Playable(GameScenes.WithArt(ThreePointScenes.Build3Ptr)));
        scenes.Register(ThreePointScenes.Perimeter, Playable(GameScenes.WithArt(ThreePointScenes.BuildPerimeter)));
    }

    /// <summary>A game scene, or the start error screen in its place when the configuration tables did not load.</summary>
    public static Action Playable(Action build) => () =>
    {
        if (ScoreScene.EnsureServices())
            build();
        else
            StartErrorScreen.Build(BSKGameConfig.instance?.LoadError ?? "the configuration did not load");
    };
}
