using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Score;

/// <summary>
/// The arcade game played by <see cref="ArcadePlayer"/> on a headless host, driven frame by frame from outside,
/// so that a test or a benchmark can measure the frames of play: START is pressed, then every throw is aimed in
/// except those <see cref="ShortThrow"/> names, until the balls run out and the revive panel shows.
/// </summary>
public sealed class ScriptedArcade
{
    public readonly HeadlessHost Host;
    public readonly ScoreScene.Parts Parts;
    public readonly ControllerArcade Mode;
    public readonly ArcadePlayer Player;

    /// <summary>Throw number n (from 0) falls short when this answers true.</summary>
    public static bool ShortThrow(int n) => n % 3 == 1;

    ScriptedArcade(HeadlessHost host, ScoreScene.Parts parts, ControllerArcade mode, ArcadePlayer player)
    {
        Host = host;
        Parts = parts;
        Mode = mode;
        Player = player;
    }

    /// <summary>Builds the arcade scene with this many balls and plays up to the end of its first throw.</summary>
    public static ScriptedArcade Start(HeadlessHost host, int balls)
    {
        ArcadePlayer? player = null;
        host.LoadScene(ArcadeScenes.Arcade, () =>
        {
            GameScenes.WithArt(() => { })();
            var mode = ArcadeScenes.Build((int)SingleMode.ARCADE);
            mode.startBallsCount = balls;
            var parts = ArcadeScenes.Last!.Value.Parts;
            player = ArcadeTestScenes.AddPlayer(parts, mode);
            player.FactorFor = static n => ShortThrow(n) ? 0.6f : 1f;
        });
        var (parts, mode) = ArcadeScenes.Last!.Value;
        var game = new ScriptedArcade(host, parts, mode, player!);
        game.Until("the start panel shows", () => mode.startPanel!.ActiveSelf && parts.Camera is { needResize: false });
        host.Step(3);
        var at = ArcadePlayer.CentreOf(parts.StartButton);
        host.Press(at);
        host.Step();
        host.Release(at);
        game.Until("play runs", () => parts.Driver.isPlaying);
        game.Until("the first throw is over", () => game.ThrowsOver(1));
        return game;
    }

    /// <summary>True once this many throws are decided and the next ball waits on its spot (or the balls ran out).</summary>
    public bool ThrowsOver(int throws) => !Playing || Parts.Driver.numShoot >= throws && Parts.Shooter!.currentBall is { } b
        && b.GetComponent<Ball>() is { thrown: false } && Player.throws == Parts.Driver.numShoot;

    /// <summary>True while the game is in play: the revive panel has not shown yet.</summary>
    public bool Playing => !Mode.revivePanel!.ActiveSelf && Parts.Driver.gameState != GameController.State.Complete;

    void Until(string what, Func<bool> condition)
    {
        if (!Host.RunUntil(condition, 60 * 120))
            throw new TimeoutException("the scripted arcade game did not reach this: " + what);
    }
}
