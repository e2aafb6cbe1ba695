using System.Collections;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The home screen's doors into play: the scene of each mode code, the level locks, the mini-games' daily gate and the online tabs' gate.</summary>
public sealed partial class MenuController
{
    public const string NotOpenYet = "Not open yet";
    public const string ServerUnreachable = "Server unreachable, please check your network";
    public const string TryingToConnect = "Trying to connect server";
    public const string ServerNotConnected = "Server not connected";

    /// <summary>The scene each mode code loads; 9811 and 9812 have none.</summary>
    public static string? SceneOf(int code) => code switch
    {
        (int)SingleMode.ARCADE => "gameArcade",
        (int)SingleMode.TIME => "gameTimeAttack",
        (int)SingleMode.DISTANCE => "gameDistance",
        (int)SingleMode.PERIMETER => "gamePerimeter",
        (int)SingleMode.FREE => "gameFree",
        (int)SingleMode.PTR3 => "game3Ptr",
        (int)SingleMode.DUNK => "gameDunk",
        (int)FunkyMode.MOBILE => "gameMobile",
        (int)FunkyMode.REVERSE => "gameReverse",
        (int)FunkyMode.DUNK => "gameDunk",
        (int)MiniGameMode.LUCKY => "gameLuckyshot",
        (int)MiniGameMode.LONG => "gameLong",
        (int)MiniGameMode.PYRAMID => "gamePyramid",
        (int)MiniGameMode.STAIR => "gameStair",
        (int)MiniGameMode.DROP => "gameDropball",
        (int)MiniGameMode.PINBALL => "gamePinball",
        _ => null,
    };

    /// <summary>Passed levels: the level records of the player store.</summary>
    public static int PassedLevels() => DataLevels.getInstance().items.Count;

    public static int StageLimit(int code) => BSKGameConfig.instance?.getStageLimit(code) ?? 0;

    public static bool isModeLocked(int code) => PassedLevels() < StageLimit(code);

    /// <summary>A locked code opens the locked-mode panel and the pointer hint; answers whether it was locked.</summary>
    public static bool CheckLocked(int code)
    {
        if (!isModeLocked(code))
            return false;
        instance?.ShowLocked(StageLimit(code));
        instance?.ShowImagePointer();
        return true;
    }

    void ShowLocked(int levels)
    {
        if (panelLocked == null)
            return;
        panelLocked.SetActive(true);
        panelLocked.GetComponent<PanelLocked>()?.SetLevel(levels);
    }

    /// <summary>Loads the scene, or says "Not open yet" when this build has no such scene.</summary>
    internal static void Load(string? scene)
    {
        if (scene == null)
            return;
        if (Host.Current?.Scenes.IsRegistered(scene) == true)
            SceneManager.LoadScene(scene);
        else
            Dialog(NotOpenYet);
    }

    /// <summary>The level mode on the highest open level (the level tab's PLAY, the locked-mode panel's GO).</summary>
    public static void PlayLevelMode()
    {
        if (ProfileController.instance is { } profile)
            profile.lastPlayedLevel = DataLevels.getInstance().getMaxOpenLevel();
        Load("gameLevel");
    }

    static void Dialog(string text) => UIController.instance?.ShowMsgDialog(text, 0);

    public static void StartSingleMode(int code)
    {
        if (CheckLocked(code))
            return;
        var bag = new GenericDictionary();
        bag.Add("mode", Enum.IsDefined((SingleMode)code) ? ((SingleMode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        NotificationCenter.getInstance().Notify("home_enter_single", bag);
        if (code is >= (int)SingleMode.ARCADE and <= (int)SingleMode.DUNK)
            Load(SceneOf(code));
    }

    public static void StartFunkyMode(int code)
    {
        if (CheckLocked(code))
            return;
        if (code is >= (int)FunkyMode.MOBILE and <= (int)FunkyMode.DUNK)
            Load(SceneOf(code));
    }

    public static void StartMiniGame(int code)
    {
        if (CheckLocked(code))
            return;
        var answer = ButtonMiniGame.checkCouldStatus((MiniGameMode)code, out _);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "MenuController.StartMiniGame {0} status {1}", (MiniGameMode)code, answer));
        switch (answer)
        {
            case MiniGameCouldStatus.NET or MiniGameCouldStatus.QUERY:
                Dialog(ServerUnreachable);
                break;
            case MiniGameCouldStatus.TIME:
                ShowCoolDown(ButtonMiniGame.getCdTime((MiniGameMode)code));
                break;
            case MiniGameCouldStatus.LEVEL:
                instance?.ShowLocked(StageLimit(code));
                break;
            case MiniGameCouldStatus.NOT_OPEN:
                Dialog(NotOpenYet);
                break;
            default:
                if (code == (int)MiniGameMode.ROULETTE)
                    Util.CallMethod("RouletteCtrl", "CreatePanel");
                else if (code is >= (int)MiniGameMode.LUCKY and <= (int)MiniGameMode.PINBALL)
                    Load(SceneOf(code));
                break;
        }
    }

    static void ShowCoolDown(TimeSpan left)
    {
        var ui = UIController.instance;
        if (ui == null)
            return;
        ui.miniGameCdPanelPrefab ??= PanelMiniGameCd.CreateTemplate();
        var panel = EngineObject.Instantiate(ui.miniGameCdPanelPrefab, null);
        DialogViews.Place(panel);
        panel.GetComponent<PanelMiniGameCd>()?.InitCd(left);
    }

    public void touchLuckyshot() => Load("gameLuckyshot");

    /// <summary>A developer control: the lucky shot with no gate.</summary>
    public void touchTestBtn()
    {
        Load("gameLuckyshot");
        Click();
    }

    /// <summary>The pointer hint: a bounce and squash for 2 s, then a fade.</summary>
    public void ShowImagePointer()
    {
        if (imagePointer == null)
            return;
        var t = imagePointer.Transform;
        Tween.Kill(t);
        Tween.Kill(imagePointer);
        imagePointer.Color = imagePointer.Color.WithAlpha(1f);
        var scale = Tween.Sequence();
        foreach (var x in PointerScale)
            scale.Append(t.TweenScale(new Vector3(x, t.LocalScale.Y, t.LocalScale.Z), 0.5f));
        var bounce = Tween.Sequence();
        foreach (var y in PointerHeight)
            bounce.Append(t.TweenLocalMoveY(y, 0.5f));
        var image = imagePointer;
        Tween.Sequence().AppendInterval(2f).Append(Tween.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), 0f, 0.5f));
    }

    static readonly float[] PointerScale = [0.9f, 1f, 0.9f, 1f];
    static readonly float[] PointerHeight = [10f, 0f, 10f, 0f];

    // ---- the online tabs ----

    public bool checkMulti()
    {
        var time = TimeManager.instance;
        if (time != null && time.ServerOpenTime > time.getDateTime())
        {
            UIController.instance?.ShowOpenServerCdPanel(0);
            return false;
        }
        var net = NetworkManagerC.instance;
        if (net != null && net.VersionSatisfy)
            return true;
        if (net == null || net.MinVer.Length == 0)
        {
            Dialog(TryingToConnect);
            return false;
        }
        panelUpdate?.SetActive(true);
        Click();
        return false;
    }

    public bool openMulti()
    {
        if (!checkMulti())
            return false;
        if (status == Status.MULTI)
            return true;
        hideAll();
        panelMulti?.SetActive(true);
        btnRankVs?.SetActive(true);
        gemNode?.SetActive(false);
        coinNode?.SetActive(true);
        btnVsChallenge?.SetActive(true);
        status = Status.MULTI;
        HomePartButton.Select((int)Status.MULTI);
        Prefs.SetInt(LastUiKey, (int)Status.MULTI);
        return true;
    }

    public void touchMulti()
    {
        OpenUi("multi");
        Click();
        openMulti();
    }

    public bool openPlayWithFriends()
    {
        if (!checkMulti())
            return false;
        if (NetworkManagerC.instance is not { status: NetworkManagerC.NetworkStatus.Loggedin })
        {
            Dialog(ServerNotConnected);
            return false;
        }
        if (status == Status.PLAY_FRIENDS)
            return true;
        hideAll();
        status = Status.PLAY_FRIENDS;
        HomePartButton.Select((int)Status.PLAY_FRIENDS);
        Script("OpenPlayWithFriends");
        Prefs.SetInt(LastUiKey, (int)Status.PLAY_FRIENDS);
        return true;
    }

    public void touchPlayWithFriends()
    {
        OpenUi("playwithfriends");
        Click();
        openPlayWithFriends();
    }

    public void ChooseVsMode(int mode) => panelMulti?.GetComponent<VsPanel>()?.OpenMode(mode);

    // ---- the matching screen ----

    public void openMatchPanel(int level, bool start)
    {
        uiTopBottom?.SetActive(false);
        int mode = panelMulti?.GetComponent<VsPanel>()?.mode ?? (int)VsMode.ARCADE;
        panelMatch?.GetComponent<PanelMatch>()?.InitType(mode, level);
        panelMatch?.SetActive(true);
        if (start)
            StartRoutine(_startMatch());
    }

    IEnumerator _startMatch()
    {
        yield return Wait.ForRealSeconds(0.1f);
        panelMatch?.GetComponent<PanelMatch>()?.TryMatch();
    }

    public void CloseMatchPanel() => uiTopBottom?.SetActive(true);
}
