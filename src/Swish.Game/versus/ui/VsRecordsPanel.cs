using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The records panel: the player's recent versus matches of one mode, from the cache at once and fresh when they arrive.</summary>
public sealed class VsRecordsPanel : Component
{
    public Transform? content;
    public SceneObject? itemPre;
    public SceneObject? loadingNode;
    public VsMode mode = VsMode.ARCADE;

    readonly DelegateNoti onReceive;

    public VsRecordsPanel() => onReceive = _ => reCreateList();

    protected override void OnEnable() => NotificationCenter.getInstance().Register("vs_records_receive", onReceive);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("vs_records_receive", onReceive);

    public void InitMode(VsMode m)
    {
        mode = m;
        reCreateList();
        RequestForLevel();
    }

    public void RequestForLevel()
    {
        loadingNode?.SetActive(true);
        VsRecordsController.getInstance().RecordsReq((int)mode);
    }

    public void reCreateList()
    {
        loadingNode?.SetActive(false);
        if (content == null || itemPre == null)
            return;
        foreach (var child in content.Children.ToArray())
            EngineObject.Destroy(child.SceneObject);
        foreach (var record in VsRecordsController.getInstance().getVsRecords((int)mode))
        {
            var row = EngineObject.Instantiate(itemPre, content);
            row.SetActive(true);
            row.GetComponent<VsRecord>()?.InitWithData(record);
        }
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        SoundController.instance?.playButton();
    }
}

/// <summary>One row of the records list: the time since the match and both players side by side.</summary>
public sealed class VsRecord : Component
{
    public SceneObject? meNode, opNode;
    public Text? timeText;

    public void InitWithData(VsRecordData record)
    {
        double now = TimeManager.instance?.Timestamp ?? 0;
        if (timeText != null)
            timeText.Value = CommonUtil.TimeSpanToStr(TimeSpan.FromSeconds(Math.Max(0, now - record.time)));
        var local = DataPlayer.getInstance();
        VsRecordPlayer? me = null, op = null;
        foreach (var p in record.players)
        {
            if (p.uid == 0 || p.uid == local.uid)
            {
                // The list shows the player as he is now, whatever the server kept of him.
                p.uname = local.uname;
                p.avatarId = local.avatar;
                p.exp = local.exp;
                me = p;
            }
            else
            {
                op = p;
            }
        }
        if (me != null)
            meNode?.GetComponent<VsRecordItemPlayer>()?.InitWith(me);
        if (op != null)
            opNode?.GetComponent<VsRecordItemPlayer>()?.InitWith(op);
    }
}

/// <summary>One player of a records row: name, avatar, level, score and coins.</summary>
public sealed class VsRecordItemPlayer : Component
{
    public Text? nameText, scoreText, levelText, moneyText;
    public Image? avatarIcon;

    public void InitWith(VsRecordPlayer player)
    {
        if (nameText != null)
            nameText.Value = player.uname.Length > 0 ? player.uname : NameOf(player.uid);
        if (avatarIcon != null)
            avatarIcon.Sprite = Resources.Load<Sprite>("Sprites/avatars/" + player.avatarId.ToString(CultureInfo.InvariantCulture));
        if (levelText != null)
            levelText.Value = BSKGameConfig.exp2Level(player.exp).ToString(CultureInfo.InvariantCulture);
        if (scoreText != null)
            scoreText.Value = player.score.ToString(CultureInfo.InvariantCulture);
        if (moneyText != null)
            moneyText.Value = player.money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name of a player who has none, the same for a uid every time.</summary>
    public static string NameOf(long uid)
    {
        double v = Math.Sqrt(Math.Sqrt(uid + 101.0) + 29.0) * 10_000_000.0 % 98_765_432.0 + 123_456.0;
        return "u" + ((long)v).ToString(CultureInfo.InvariantCulture);
    }
}
