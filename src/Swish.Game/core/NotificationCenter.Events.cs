namespace Swish.Game;

public sealed partial class NotificationCenter
{
    /// <summary>Every event name the bus carries.</summary>
    public static readonly string[] AllEventNames =
    [
        GEM_CHANGE,
        COIN_CHANGE,
        GEM_DISPLAY_CHANGE,
        COIN_DISPLAY_CHANGE,
        MAIN_SELECT_PART,
        CLAIM_ACHIEVE,
        CHALLENGE_REFRESH,
        CLAIM_CHALLENGE,
        SHOP_BUY,
        SHOP_SELECT,
        SHOP_USE,
        SHOP_TOUCH_TAB,
        IAP_BUY_RES,
        ITEM_CHANGE,
        SCENE_CHANGE_ENV,
        SCENE_CHANGE_POLE,
        SCENE_CHANGE_BALL,
        SHOP_ENV_SELECT,
        SHOP_ENV_USE,
        HOME_ENTER_SINGLE,
        HOME_ENTER_STAGE,
        HOME_CHOOSE_STAGE,
        MATCH_PANEL_OPEN,
        BUTTON_TOUCH,
        ENTER_SCENE,
        BALL_RESULT,
        CAM_FINISH_MOVE,
        AVATAR_USE,
        CHANGE_NICKNAME,
        RANK_RECEIVE,
        RANK_STAGE_RECEIVE,
        RANK_LEVEL_CHOOSE,
        RANK_PERIOD_CHOOSE,
        POLE_UNLOCK_DRESS,
        POLE_BUY,
        POLE_SELECT,
        POLE_CHOOSE_DECOR,
        POLE_CHOOSE_DRESS_ITEM,
        APPLY_POLE_DRESS,
        RANK_VS_RECEIVE,
        RANK_VS_PERIOD_CHOOSE,
        RANK_VS_CLAIM,
        VS_CHOOSE_MODE,
        VS_CHOOSE_LEVEL,
        VS_MATCH_RET,
        VS_MATCHED,
        VS_MATCH_FAIL,
        VS_RECORDS_RECEIVE,
        SEND_EMOJI,
        CHALLENGE_VS_MODE_RECEIVE,
        CHALLENGE_VS_CLAIM,
        CHALLENGE_VS_UPDATE,
        CONN_LOST,
        UPDATE_UNPATCHED,
        UPDATE_LIST,
        UPDATE_FAIL,
        UPDATE_DOWNLOAD_CHECK,
        UPDATE_DOWNLOAD_START,
        UPDATE_DOWNLOADING,
        UPDATE_DOWNLOADED,
        UPDATE_DOWNLOAD_EXTRACTING,
        UPDATE_DOWNLOAD_EXTRACTED,
        LOAD_AB_START,
        LOAD_AB_PROGRESS,
        NET_REQ_HOST,
        NET_CONNECTING,
        NET_CONNECT_FAIL,
        NET_CONNECTED,
        NET_DISCONNECT,
        NET_RESP,
        LOGIN_ING,
        LOGIN_SUC,
        LOGIN_FAIL,
        ROOM_CONN_LOST,
        ROOM_PLAYER_LEFT,
    ];

    public const string GEM_CHANGE = "gem_change";
    public const string COIN_CHANGE = "coin_change";
    public const string GEM_DISPLAY_CHANGE = "gem_display_change";
    public const string COIN_DISPLAY_CHANGE = "coin_display_change";
    public const string MAIN_SELECT_PART = "main_select_part";
    public const string CLAIM_ACHIEVE = "claim_achieve";
    public const string CHALLENGE_REFRESH = "challenge_refresh";
    public const string CLAIM_CHALLENGE = "claim_challenge";
    public const string SHOP_BUY = "shop_buy";
    public const string SHOP_SELECT = "shop_select";
    public const string SHOP_USE = "shop_use";
    public const string SHOP_TOUCH_TAB = "shop_touch_tab";
    public const string IAP_BUY_RES = "iap_buy_res";
    public const string ITEM_CHANGE = "item_change";
    public const string SCENE_CHANGE_ENV = "scene_change_env";
    public const string SCENE_CHANGE_POLE = "scene_change_pole";
    public const string SCENE_CHANGE_BALL = "scene_change_ball";
    public const string SHOP_ENV_SELECT = "shop_env_select";
    public const string SHOP_ENV_USE = "shop_env_use";
    public const string HOME_ENTER_SINGLE = "home_enter_single";
    public const string HOME_ENTER_STAGE = "home_enter_stage";
    public const string HOME_CHOOSE_STAGE = "home_choose_stage";
    public const string MATCH_PANEL_OPEN = "match_panel_open";
    public const string BUTTON_TOUCH = "button_touch";
    public const string ENTER_SCENE = "enter_scene";
    public const string BALL_RESULT = "ball_result";
    public const string CAM_FINISH_MOVE = "cam_finish_move";
    public const string AVATAR_USE = "avatar_use";
    public const string CHANGE_NICKNAME = "change_nickname";
    public const string RANK_RECEIVE = "rank_receive";
    public const string RANK_STAGE_RECEIVE = "rank_stage_receive";
    public const string RANK_LEVEL_CHOOSE = "rank_level_choose";
    public const string RANK_PERIOD_CHOOSE = "rank_period_choose";
    public const string POLE_UNLOCK_DRESS = "pole_unlock_dress";
    public const string POLE_BUY = "pole_buy";
    public const string POLE_SELECT = "pole_select";
    public const string POLE_CHOOSE_DECOR = "pole_choose_decor";
    public const string POLE_CHOOSE_DRESS_ITEM = "pole_choose_dress_item";
    public const string APPLY_POLE_DRESS = "apply_pole_dress";
    public const string RANK_VS_RECEIVE = "rank_vs_receive";
    public const string RANK_VS_PERIOD_CHOOSE = "rank_vs_season_choose";
    public const string RANK_VS_CLAIM = "rank_vs_claim";
    public const string VS_CHOOSE_MODE = "vs_choose_mode";
    public const string VS_CHOOSE_LEVEL = "vs_choose_level";
    public const string VS_MATCH_RET = "vs_match_ret";
    public const string VS_MATCHED = "vs_matched";
    public const string VS_MATCH_FAIL = "vs_match_fail";
    public const string VS_RECORDS_RECEIVE = "vs_records_receive";
    public const string SEND_EMOJI = "send_emoji";
    public const string CHALLENGE_VS_MODE_RECEIVE = "challenge_vs_mode_receive";
    public const string CHALLENGE_VS_CLAIM = "challenge_vs_claim";
    public const string CHALLENGE_VS_UPDATE = "challenge_vs_update";
    public const string CONN_LOST = "CONN_LOST";
    public const string UPDATE_UNPATCHED = "UPDATE_UNPATCHED";
    public const string UPDATE_LIST = "UPDATE_LIST";
    public const string UPDATE_FAIL = "UPDATE_FAIL";
    public const string UPDATE_DOWNLOAD_CHECK = "UPDATE_DOWNLOAD_CHECK";
    public const string UPDATE_DOWNLOAD_START = "UPDATE_DOWNLOAD_START";
    public const string UPDATE_DOWNLOADING = "UPDATE_DOWNLOADING";
    public const string UPDATE_DOWNLOADED = "UPDATE_DOWNLOADED";
    public const string UPDATE_DOWNLOAD_EXTRACTING = "UPDATE_DOWNLOADED_EXTRACTING";
    public const string UPDATE_DOWNLOAD_EXTRACTED = "UPDATE_DOWNLOADED_EXTRACTED";
    public const string LOAD_AB_START = "LOAD_AB_START";
    public const string LOAD_AB_PROGRESS = "LOAD_AB_PROGRESS";
    public const string NET_REQ_HOST = "NET_REQ_HOST";
    public const string NET_CONNECTING = "NET_CONNECTING";
    public const string NET_CONNECT_FAIL = "NET_CONNECT_FAIL";
    public const string NET_CONNECTED = "NET_CONNECTED";
    public const string NET_DISCONNECT = "NET_DISCONNECT";
    public const string NET_RESP = "NET_RESP";
    public const string LOGIN_ING = "LOGIN_ING";
    public const string LOGIN_SUC = "LOGIN_SUC";
    public const string LOGIN_FAIL = "LOGIN_FAIL";
    public const string ROOM_CONN_LOST = "ROOM_CONN_LOST";
    public const string ROOM_PLAYER_LEFT = "ROOM_PLAYER_LEFT";
}
