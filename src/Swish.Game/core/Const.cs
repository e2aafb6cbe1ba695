using System.Globalization;

namespace Swish.Game;

/// <summary>Scene names, item and emoji ids, stored-preference keys, server switches and the single modes.</summary>
public static class Const
{
    public const string SCENE_LEVEL = "gameLevel";
    public const string SCENE_GAME_VS_ARCADE = "gameVsArcade";
    public const string SCENE_GAME_VS_PERIMETER = "gameVsPerimeter";
    public const string SCENE_GAME_VS_PTR3 = "gameVs3Ptr";
    public const string SCENE_GAME_VS_TIME_ATTACK = "gameVsTimeAttack";
    public const string SCENE_GAME_MULTI_PREFIX = "gameMulti";

    public const int ITEM_ID_VS_SHIELD = 100;
    public const int ITEM_ID_VS_BOARD_MOVE = 101;
    public const int ITEM_ID_VS_POLE_HIDE = 102;
    public const int ITEM_ID_VS_OBSTACLE = 103;
    public const int FREE_LEVEL_LIMIT = 10;

    public const int EMOJI_NONE = 0;
    public const int EMOJI_LAUGH = 1;
    public const int EMOJI_SMILE = 2;
    public const int EMOJI_NAUGHTY = 3;
    public const int EMOJI_SHOCK = 4;
    public const int EMOJI_THUMB = 5;
    public const int EMOJI_CRY = 6;

    /// <summary>The feature switches the game server reports at login.</summary>
    public enum SwitchType { SWITCH_TYPE_VS = 1, SWITCH_TYPE_VS_ITEM = 11, SWITCH_TYPE_VS_EMOJI = 12 }

    static readonly int[] singleModes = [9901, 9902, 9903, 9904, 9906, 9913, 9905];

    /// <summary>The single modes in the order the daily challenges pick them.</summary>
    public static IReadOnlyList<int> SingleModes => singleModes;

    // Stored-preference keys; a key ending in "_" is completed with a decimal number.
    public const string PREF_INVERSE_AIM = "inverse_aim";
    public const string PREF_UPDATE_HINT_TIME = "update_hint_time";
    public const string PREF_LUCKY_NOTI_TIME = "lucky_noti_time";
    public const string PREF_BOOSTER_CHECK = "booster_check_";
    public const string PREF_SOUND_VOL = "sound_vol";
    public const string PREF_MUSIC_VOL = "music_vol";
    public const string PREF_VOICE_VOL = "voice_vol";
    public const string PREF_MAIN_SHOP_TYPE = "main_shop_type";
    public const string PREF_POLE_DECOR = "pole_decor";
    public const string PREF_POLE_DECAL_IDX = "pole_decal_idx";
    public const string PREF_SINGLE_DISPLAY_STAR_PRE = "single_display_star_";
    public const string PREF_SINGLE_SCROLL_POS = "single_scroll_pos";
    public const string PREF_LEVEL_REWARD_CLAIM = "level_reward_claim";
    public const string PREF_VS_MODE = "vs_mode";
    public const string PREF_VS_LEVEL = "vs_level";
    public const string PREF_VS_PAGE = "vs_page_";
    public const string PREF_LAST_VERSION = "last_version";
    public const string PREF_IAP_REC = "iap_rec";

    /// <summary>The sprite resource of a versus mode's icon.</summary>
    public static string vsModeIconPath(int code) => "Sprites/ui/" + code.ToString(CultureInfo.InvariantCulture);

    /// <summary>A preference key ending in "_" completed with a number.</summary>
    public static string Key(string prefix, int number) => prefix + number.ToString(CultureInfo.InvariantCulture);
}
