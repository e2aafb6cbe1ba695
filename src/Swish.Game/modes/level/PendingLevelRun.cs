using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Stand-in for the level run, holding only what the level panels read of it and the buttons they call.
/// The run itself replaces this file.
/// </summary>
public sealed class LevelController : Component
{
    public static LevelController? instance;

    static LevelController() => Host.OnReset(() => instance = null);

    /// <summary>The level number.</summary>
    public int _level = 1;

    /// <summary>Gems the pass earned.</summary>
    public int _gemReward;

    /// <summary>The level had not been passed before this pass.</summary>
    public bool _firstPass;

    public int GemReward => _gemReward;

    public bool isFirstPass() => _firstPass;

    /// <summary>The level is played with the dunk input.</summary>
    public bool isDunkLevel() => false;

    protected override void Awake() => instance = this;

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public void NextLevel() => Log.Info("LevelController.NextLevel");

    public void Restart() => SceneManager.ReloadActive();

    public void loadMenu() => SceneManager.LoadScene("Menu");

    public void PressReviveButtonGem() => Log.Info("LevelController.PressReviveButtonGem");

    public void PressReviveButton() => Log.Info("LevelController.PressReviveButton");

    public void PressGiveupButton() => Log.Info("LevelController.PressGiveupButton");

    public void UseHintItem() => Log.Info("LevelController.UseHintItem");
}
