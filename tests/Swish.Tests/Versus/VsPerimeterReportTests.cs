using Swish.Engine;
using Swish.Fakes;
using Swish.Game;
using Swish.Tests.Network;
using Swish.Tests.Support;

namespace Swish.Tests.Versus;

/// <summary>
/// The perimeter's reports as the fake game server receives them: the rounds left after a ball of round 0, and
/// after a surrender in round 4, with a row a player and no shots or goals.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class VsPerimeterReportTests
{
    /// <summary>The perimeter scene logged in to the fake game server, one opponent who never throws, the first turn begun.</summary>
    sealed class Online : IDisposable
    {
        public readonly DataWorld Data = new();
        public readonly NetHarness Net;
        public readonly FakeVersus Fake;
        public VsPerimeterScene.Parts Parts = null!;

        public Online()
        {
            Net = new NetHarness(host: Data.Test);
            Fake = new FakeVersus(Net.Server);
            Fake.Silence("VsBattle.Result");
            Data.Test.Scene(() =>
            {
                ShootingCourt.EnsureKit();
                new SceneObject("versus").AddComponent<VsController>();
            }, "services");
            Net.LogIn();
            VsController.instance!.AddPlayerData(VsPerimeterWorld.Opponent(901));
            Prefs.SetInt(Const.PREF_VS_LEVEL, 1);
            Data.Test.Scene(() =>
            {
                Parts = VsPerimeterScene.Build();
                Parts.Driver.linkProbe = () => Net.Manager.IsLoggedin;
            }, VsPerimeterScene.Name);
            Assert.True(Net.Until(() => Parts.Rules.roundIdx == 0 && Parts.Rules.currentPlayer != null && Parts.Driver.isPlaying), "the first turn begins");
        }

        public void Dispose()
        {
            Net.Dispose();
            Data.Dispose();
        }
    }

    [Fact]
    public void A_goal_in_round_0_reports_37_rounds_left_and_a_surrender_in_round_4_reports_33()
    {
        using var w = new Online();
        var rules = w.Parts.Rules;
        Assert.True(w.Net.Until(() => w.Fake.Server.FramesNamed("VsBattle.Start").Length == 1));
        rules.currentPlayer!.Goal(VsPerimeterWorld.Goal());
        Assert.True(w.Net.Until(() => w.Fake.InterResults.Length == 1));
        var inter = w.Fake.InterResults[0];
        Assert.Equal(37u, inter.RoundsRemain);
        Assert.Equal([0UL, 901UL], inter.Results.Select(r => r.Uid));
        Assert.All(inter.Results, r => Assert.Equal((0u, 0u), (r.Shoot, r.Goal)));
        Assert.Equal(1u, inter.Results.Single(r => r.Uid == unchecked((ulong)rules.currentPlayer.uid)).Score);

        rules.roundIdx = 4;
        w.Parts.Driver.ConfirmQuitEarly();
        Assert.True(w.Parts.Driver.isGameOver());
        Assert.True(w.Net.Until(() => w.Fake.Results.Length == 1));
        Assert.Equal(33u, w.Fake.Results[0].RoundsRemain);
        Assert.Equal(2, w.Fake.Results[0].Results.Count);
        Assert.All(w.Fake.Results[0].Results, r => Assert.Equal((0u, 0u), (r.Shoot, r.Goal)));
    }
}
