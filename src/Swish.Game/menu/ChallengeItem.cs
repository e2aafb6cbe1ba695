using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>One row of the daily challenge panel: the challenge's text with its progress, its gems and Go, Claim or Claimed.</summary>
public sealed class ChallengeItem : Component
{
    public Text? textTitle, textNumReward, textDesc, textProgress;
    public Image? icon;
    public SceneObject? buttonClaim, nodeGoto, nodeClaimed, nodeProgress, nodeReward, progressBar;

    [NonSerialized] long _itemId;
    [NonSerialized] DataChallengeItem? _data;

    public long ItemId => _itemId;
    public DataChallengeItem? Data => _data;

    public void InitWithId(long id)
    {
        _itemId = id;
        _data = DataChallenge.getInstance().getItem(id);
        if (_data != null && IconPath(_data) is { } path && icon != null && CommonUtil.LoadSprite(path) is { } sprite)
            icon.Sprite = sprite;
        refreshStatus();
    }

    public static string? IconPath(DataChallengeItem row) => row.type switch
    {
        ChallengeType.SINGLE or ChallengeType.MINI => "Sprites/ui/" + row.cfgId.ToString(CultureInfo.InvariantCulture),
        ChallengeType.COMBO => "Sprites/ui/shop_tab_12",
        ChallengeType.LEVEL => "Sprites/ui/icon_levels",
        ChallengeType.VS => Const.vsModeIconPath(row.cfgId),
        _ => null,
    };

    /// <summary>The row's text without its progress.</summary>
    public static string Title(DataChallengeItem row)
    {
        var inv = CultureInfo.InvariantCulture;
        return row.type switch
        {
            ChallengeType.SINGLE => string.Format(inv, "Score {0} in Single Mode: {1}", row.target, BSKGameConfig.singleLevelName(row.cfgId)),
            ChallengeType.MINI => string.Format(inv, "Play Mini Game {0}", BSKGameConfig.singleLevelName(row.cfgId))
                + (row.target >= 1 ? string.Format(inv, " {0} times", row.target) : ""),
            ChallengeType.LEVEL => string.Format(inv, "Pass Stage {0} in Mission", row.cfgId),
            ChallengeType.VS => "Play VS " + BSKGameConfig.vsModeName(row.cfgId) + LevelSuffix(row),
            ChallengeType.VS_WIN => "Win VS " + BSKGameConfig.vsModeName(row.cfgId) + LevelSuffix(row),
            ChallengeType.COMBO => string.Format(inv, "Get {0}-Combo in Single Mode: {1}", row.target, BSKGameConfig.singleLevelName(row.cfgId)),
            _ => "",
        };
    }

    static string LevelSuffix(DataChallengeItem row) =>
        row.condition >= 1 ? string.Format(CultureInfo.InvariantCulture, " in level {0} and above", row.condition) : "";

    /// <summary>The title line as the row shows it: the text, then (progress/target).</summary>
    public static string Line(DataChallengeItem row) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1}/{2})", Title(row), row.progress, row.target);

    public void refreshStatus()
    {
        if (DataChallenge.getInstance().getItem(_itemId) is { } fresh)
            _data = fresh;
        nodeProgress?.SetActive(false);
        nodeGoto?.SetActive(false);
        buttonClaim?.SetActive(false);
        nodeClaimed?.SetActive(false);
        if (_data is not { } row)
            return;
        if (textTitle != null)
            textTitle.Value = Line(row);
        if (textNumReward != null)
            textNumReward.Value = row.rewardGem.ToString(CultureInfo.InvariantCulture);
        if (row.claimIdx >= 1)
            nodeClaimed?.SetActive(true);
        else if (row.progress < row.target)
            nodeGoto?.SetActive(true);
        else
            buttonClaim?.SetActive(true);
    }

    public bool ClaimShown => buttonClaim is { ActiveSelf: true };

    public void Goto()
    {
        if (_data is not { } row)
            return;
        switch (row.type)
        {
            case ChallengeType.SINGLE or ChallengeType.COMBO when row.cfgId is >= 9901 and <= 9906:
                MenuController.StartSingleMode(row.cfgId);
                break;
            case ChallengeType.SINGLE or ChallengeType.COMBO when row.cfgId is >= 9911 and <= 9913:
                MenuController.StartFunkyMode(row.cfgId);
                break;
            case ChallengeType.MINI:
                MenuController.StartMiniGame(row.cfgId);
                break;
            case ChallengeType.LEVEL:
                // The highest open level, whatever level the row names.
                if (ProfileController.instance is { } profile)
                    profile.lastPlayedLevel = DataLevels.getInstance().getMaxOpenLevel();
                SceneManager.LoadScene("gameLevel");
                break;
            case ChallengeType.VS:
                MenuController.instance?.openMulti();
                break;
        }
        EventController.instance?.ChallengeGoto(row.type.ToString(), row.cfgId);
    }

    public void Claim()
    {
        ChallengeController.instance?.Claim(_itemId);
        refreshStatus();
        NotificationCenter.getInstance().Notify(ChallengeController.ClaimEvent);
        SoundController.instance?.PlayOneShot(SoundController.instance.collectGem, 1f);
        if (MenuController.instance is { iconGemMoney: { } gem } menu && buttonClaim != null && _data != null)
            UIController.MoneyMoveAnim(MoneyType.GEM, _data.rewardGem, buttonClaim.Transform.Position, gem.Transform.Position,
                menu.panelOverlay?.Transform, 1.6f);
    }
}
