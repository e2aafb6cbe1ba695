using System.Globalization;
using network;
using Swish.Engine;

namespace Swish.Game;

// Least forms of the versus driver's members, HUD widgets, panels and simulated opponent that the arcade rules
// call, so that the arcade match plays before they are built in full.

public sealed partial class GameVsController
{
    public enum State { InGame = 0, Paused = 1, Store = 2, Complete = 3, StartUp = 4, ForceQuit = 5 }

    public State gameState = State.StartUp;
    public bool isPlaying;
    public double gameTime;
    public int levelCode;
    public string levelName = "";
    public int showAdDelayMs;
    public Shooter? shooter;
    public SceneObject? opNode, canvasNoBlock, emojiDialog, itemsNode, completePanel, connPanel, otherPlayersInfo, sceneObj;
    public readonly Dictionary<long, SceneObject> poles = new();

    public List<VsPlayerData> otherPlayers => VsController.instance?.OtherPlayers ?? noPlayers;
    static readonly List<VsPlayerData> noPlayers = new();

    public event Action? OnQuitEarly;
    public event Func<int>? OnCalExp;
    public event Action<long>? OnReplacePole;
    public event Action<double>? OnSimulateTimeSpan;

    public bool isGameOver => gameState == State.Complete;
    public bool isPaused => gameState == State.Paused;

    /// <summary>The scene's driver watches the game-server link itself (tests step the clock without one).</summary>
    public bool followLink;
    bool resyncAsked;

    protected override void Update()
    {
        bool netSynced = NetworkManagerC.instance is { IsLoggedin: true } net && net.isSynced();
        if (followLink && isSync && !netSynced)
            isSync = false;
        else if (followLink && !isSync && netSynced && !resyncAsked)
        {
            // One re-sync a loss; its answer puts the clock back in step.
            resyncAsked = true;
            VsController.instance?.SyncReq();
        }
        if (isSync)
            resyncAsked = false;
        if (isSync && !isPaused)
            gameTime += Time.UnscaledDeltaTime;
        connPanel?.SetActive(!isSync && !isGameOver);
    }

    public void StartPlay()
    {
        gameState = State.InGame;
        isPlaying = true;
    }

    public void Pause(bool pause)
    {
        isPlaying = !pause;
        gameState = pause ? State.Paused : State.InGame;
    }

    public void GameOver(bool pause)
    {
        gameState = State.Complete;
        isPlaying = false;
        Log.Info("GameVsController.GameOver " + pause);
    }

    /// <summary>A surrender, without the confirmation the pause panel asks for.</summary>
    public void quitEarly() => OnQuitEarly?.Invoke();

    public int CalExp() => OnCalExp?.Invoke() ?? 0;

    public void Simulate(double seconds) => OnSimulateTimeSpan?.Invoke(seconds);

    public SceneObject? getPole(long uid) => poles.TryGetValue(uid, out var p) && p != null ? p : null;

    public int GetUsedItem(long uid, int itemId) => GetUsedItems(uid) is { } m && m.TryGetValue(itemId, out int n) ? n : 0;

    public void UseItem(long uid, int itemId)
    {
        if (!usedItems.TryGetValue(uid, out var m))
            usedItems[uid] = m = new Dictionary<int, int>();
        m[itemId] = m.GetValueOrDefault(itemId) + 1;
    }

    public void UseItem(int itemId, long targetUid) => SendMessage("MsgUseItem", new KeyValuePair<int, long>(itemId, targetUid));

    /// <summary>A hoop of the pole id for the uid under the court, where the old one stood, wired to the uid's shooter.</summary>
    public void ReplacePole(long uid, int poleId, Vector3 position, int colorId)
    {
        var name = "pole_" + uid.ToString(CultureInfo.InvariantCulture);
        if (sceneObj != null && CommonUtil.getChildByName(sceneObj, name, false) is { } old)
        {
            position = old.Transform.LocalPosition;
            old.Name = "";
            Destroy(old);
        }
        var template = BSKGameConfig.instance?.getPoleById(poleId);
        if (template == null)
            return;
        var pole = Instantiate(template, sceneObj?.Transform);
        pole.Name = name;
        pole.Transform.LocalPosition = position;
        poles[uid] = pole;
        var bp = pole.GetComponent<BasketballPole>();
        if (shooters.TryGetValue(uid, out var s) && s != null && bp?.getRing() is { } ring)
        {
            s.ring = ring;
            if (bp.getNet()?.GetComponent<Cloth>() is { } net)
                s.SetNet(net);
        }
        bp?.ChangeColor(colorId);
        OnReplacePole?.Invoke(uid);
    }

    /// <summary>The result panel of a verdict (the driver's completion shows it).</summary>
    public void ShowComplete(int win, int coin)
    {
        gameState = State.Complete;
        completePanel?.GetComponent<PanelVsComplete>()?.InitWith(win, coin, CalExp(), 1);
        completePanel?.SetActive(true);
    }
}

public sealed class VsPlayerInfo : Component
{
    public Text? nickname, levelText;
    public Image? avatar;

    public void InitWith(VsPlayerData data)
    {
        nickname?.SetValue(data.nickname ?? "");
        levelText?.SetValue(data.level.ToString(CultureInfo.InvariantCulture));
    }

    public void InitMe() => levelText?.SetValue(DataPlayer.getInstance().level.ToString(CultureInfo.InvariantCulture));
}

public sealed class VsPlayerInfoArcade : Component
{
    public VsPlayerInfo? playerInfo;
    public Text? ballsCountTxt, plusScoreTxt, plusBallTxt, plusDotsTxt, comboTxt, comboBonus;
    public Transformer? ballIcon;
    public SceneObject? comboNode, emojiDialog, itemToUseNode;
    public Image? itemToUseIcon;

    protected override void Start() => comboNode?.SetActive(false);

    public void InitWith(VsPlayerData data)
    {
        playerInfo?.InitWith(data);
        ballsCountTxt?.SetValue("10");
    }

    public void InitMe() => playerInfo?.InitMe();

    public void InitWithShooter(Shooter shooter) { }
}

public sealed class VsScoreBlock : Component
{
    public Text? scoreText;
}

public sealed class VsScoresBlock : Component
{
    public Transform? itemsRoot;
    public SceneObject? itemPrefab;
    readonly List<VsScoreBlock> scoreItems = new();

    public void InitNum(int n)
    {
        scoreItems.Clear();
        if (itemsRoot == null || itemPrefab == null)
            return;
        foreach (var c in itemsRoot.Children.ToArray())
            Destroy(c.SceneObject);
        for (int i = 0; i < n; i++)
        {
            var o = Instantiate(itemPrefab, itemsRoot);
            o.SetActive(true);
            o.Transform.LocalPosition = new Vector3(-100f + 200f * i, 0f, 0f);
            scoreItems.Add(o.GetComponent<VsScoreBlock>()!);
        }
    }

    public VsScoreBlock? getScoreBlock(int i) => i >= 0 && i < scoreItems.Count ? scoreItems[i] : null;
}

public sealed class VsScoresPk : Component
{
    public Text? scoreMe, scoreOp;
    public Image? bar;
    public float barValue = 0.5f;

    public void UpdateBar(float val)
    {
        barValue = val < 0.12f ? 0.12f : MathF.Min(val, 0.88f);
        if (bar != null)
            bar.FillAmount = barValue;
    }

    public void UpdateScore(long uid, int score) =>
        (uid == 0 ? scoreMe : scoreOp)?.SetValue(score.ToString(CultureInfo.InvariantCulture));
}

public sealed class VsItemsNode : Component
{
    public Text? textNum;
    public int[] itemIds = [];

    public void InitWithItemIds(int[]? ids) => itemIds = ids ?? [];

    public void UseItem(int itemId) { }

    public void SetNum(int num, int maxNum) =>
        textNum?.SetValue(num.ToString(CultureInfo.InvariantCulture) + "/" + maxNum.ToString(CultureInfo.InvariantCulture));
}

public sealed class VsItemToUse : Component
{
    public Image? itemIcon;

    public void SetItem(int itemId)
    {
        if (itemIcon != null)
            itemIcon.Sprite = Resources.Load<Sprite>(CommonUtil.ItemSpritePath(itemId));
    }
}

public sealed class EmojiDialog : Component
{
    public long uid;

    public void Show(int emojiId) { }
}

public sealed class PanelVsComplete : Component
{
    public int win, coin, exp, gemBonus;

    public void InitWith(int win, int coin, int exp, int gemBonus)
    {
        this.win = win;
        this.coin = coin;
        this.exp = exp;
        this.gemBonus = gemBonus;
    }

    public void Claim() => SceneManager.LoadScene(MenuController.SceneName);
}

public sealed class ConnErrPanel : Component
{
    public void Quit() => SceneManager.LoadScene(MenuController.SceneName);
}

public sealed class AIAgentArcarde : Component
{
    public SceneObject? emojiDialog;
    public VsPlayerData? data;
    public bool emojiSwitch = true, itemSwitch = true;

    public bool EmojiSwitch { set => emojiSwitch = value; }
    public bool ItemSwitch { set => itemSwitch = value; }

    public void InitWithData(VsPlayerData profile) => data = profile;
}

/// <summary>Throws the opponent's ball a second after it is placed, with the solver's force.</summary>
public sealed class VsAgentShooter : Component
{
    public Shooter? shooter;
    public int winingPower;
    public bool haveBall;
    public float shootCd;

    public void InitShooter(Shooter s, int power)
    {
        shooter = s;
        winingPower = power;
    }

    protected override void Update()
    {
        var gc = GameVsController.instance;
        if (shooter == null || gc == null || !gc.isSync || gc.isGameOver || gc.isPaused)
            return;
        if (shooter.currentBall == null || shooter.isBallThrown)
        {
            haveBall = false;
            return;
        }
        if (!haveBall)
        {
            haveBall = true;
            shootCd = 1f;
        }
        if (shootCd <= 0f || Time.DeltaTime <= 0.0001f)
            return;
        shootCd -= Time.UnscaledDeltaTime;
        if (shootCd > 0f || shooter.ring == null)
            return;
        shooter.ThrowForce = ShootHint.hintForce(shooter.currentBall.Transform.Position, shooter.ring.Transform.Position, -1f);
        shooter.throwBall();
    }
}
