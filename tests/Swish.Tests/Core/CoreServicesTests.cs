using Swish.Engine;
using Swish.Game;
using Swish.Tests.Support;

namespace Swish.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class CoreServicesTests : IDisposable
{
    readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_services_start_together_offline_and_survive_a_scene_change()
    {
        CustomConfig.Use(homeUrl: "");
        host.Headless.Register("next", () => new SceneObject("floor"));
        host.Scene(() => CoreServices.Create());
        host.Headless.RunFor(2);

        Assert.True(BSKGameConfig.instance!.FinishedLoad, BSKGameConfig.instance.LoadError);
        Assert.NotNull(TimeManager.instance);
        Assert.NotNull(TimerManager.Instance);
        Assert.NotNull(SoundController.instance!.voiceAudioSource);
        Assert.NotNull(EventController.instance);
        Assert.NotNull(UIController.instance);
        Assert.NotNull(CsvManager.instance);
        Assert.NotNull(CommonUtil.instance);
        Assert.NotNull(GameNotificationsManager.instance);

        var first = TimeManager.instance;
        host.Headless.Load("next");
        host.Scene(() => CoreServices.Create(), "again");
        host.Step(2);
        Assert.Same(first, TimeManager.instance);
        Assert.Single(SceneObject.FindAll<TimeManager>());

        MonthlyLoginConfig.getInstance().Load();
        Assert.NotEmpty(MonthlyLoginConfig.getInstance().items);
        Assert.False(TimeManager.instance!.isDateTimeInited());
    }
}
