using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The settings tab's profile part: the avatar picture and chooser, the nickname and its editor, the version
/// label. A changed profile is uploaded as a snapshot when the panel is closed.
/// </summary>
public sealed class PanelSettings : Component
{
    public const int NameMin = 3, NameMax = 16;

    public Image? imageProfile;
    public SceneObject? nicknameDisplay;
    public InputField? inputNickname;
    public Text? nicknameInvalid, nicknameRules;
    public SceneObject? avatarsNode, editNicknameNode, avatarsScrollView;
    public SceneObject? avatarCellTemplate;
    public bool changedProfile;
    public Text? textVer;

    protected override void Start()
    {
        if (avatarsScrollView != null)
        {
            CommonUtil.removeAllChildren(avatarsScrollView);
            if (avatarCellTemplate != null && BSKGameConfig.instance is { } cfg)
                foreach (var avatar in cfg.avatarsCfg.Values)
                {
                    var cell = EngineObject.Instantiate(avatarCellTemplate, avatarsScrollView.Transform);
                    var item = cell.GetComponent<AvatarGridItem>()!;
                    item.avatarCfg = cfg.GetAvatarCfg(avatar.id);
                    item.UpdateStatus();
                    cell.Transform.LocalScale = Vector3.One;
                    var p = cell.Transform.LocalPosition;
                    cell.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
                }
        }
        ShowAvatar(DataPlayer.getInstance().avatar);
        editNicknameNode?.SetActive(false);
        nicknameInvalid?.SceneObject.SetActive(false);
        nicknameRules?.SceneObject.SetActive(false);
        if (textVer != null)
            textVer.Value = "ver " + Application.Version;
    }

    protected override void OnEnable()
    {
        changedProfile = false;
        NotificationCenter.getInstance().Register("avatar_use", NotifyAvatarUse);
    }

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("avatar_use", NotifyAvatarUse);

    void ShowAvatar(int id)
    {
        if (BSKGameConfig.instance?.GetAvatarCfg(id) != null)
            CommonUtil.ChangeAvatarSprite(imageProfile, id);
    }

    public void NotifyAvatarUse(GenericDictionary e)
    {
        changedProfile = true;
        ShowAvatar(e.GetValueInt("id"));
    }

    public void TouchChangeAvatar() => avatarsNode?.SetActive(avatarsNode.ActiveSelf != true);

    public void TouchChangeNickname()
    {
        avatarsNode?.SetActive(false);
        nicknameDisplay?.SetActive(false);
        nicknameRules?.SceneObject.SetActive(true);
        editNicknameNode?.SetActive(true);
        if (inputNickname != null)
            inputNickname.Text = DataPlayer.getInstance().uname;
    }

    /// <summary>
    /// The name as stored: control and formatting characters dropped, blanks trimmed; null when it is not
    /// 3 to 16 UTF-16 units then.
    /// </summary>
    public static string? CleanNickname(string typed)
    {
        var kept = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
            if (!char.IsControl(c) && char.GetUnicodeCategory(c) != UnicodeCategory.Format)
                kept.Append(c);
        var name = kept.ToString().Trim();
        return name.Length is >= NameMin and <= NameMax ? name : null;
    }

    public void ConfirmChangeNickname()
    {
        var name = CleanNickname(inputNickname?.Text ?? "");
        if (name == null)
        {
            nicknameInvalid?.SceneObject.SetActive(true);
            return;
        }
        changedProfile = true;
        DataPlayer.getInstance().Uname = name;
        nicknameInvalid?.SceneObject.SetActive(false);
        EndEditing();
        NotificationCenter.getInstance().Notify("change_nickname");
    }

    public void TouchCancelNickname()
    {
        nicknameInvalid?.SceneObject.SetActive(false);
        EndEditing();
    }

    void EndEditing()
    {
        editNicknameNode?.SetActive(false);
        nicknameRules?.SceneObject.SetActive(false);
        nicknameDisplay?.SetActive(true);
        avatarsNode?.SetActive(true);
    }

    public void ChangeAvatar(int id)
    {
        if (inputNickname != null)
            inputNickname.Text = DataPlayer.getInstance().uname;
    }

    public void Close()
    {
        if (changedProfile)
            ProfileController.instance?.DoSnapshot();
    }
}

/// <summary>One avatar of the chooser; a touch puts it in use (every avatar is free).</summary>
public sealed class AvatarGridItem : Component
{
    const string AdName = "shop_avatars_unlock";

    public Image? imageIcon;
    public Image? selectImage;
    public bool isInUsing;
    public AvatarConfig? avatarCfg;
    public bool isRewardedAdFinished;

    protected override void Start()
    {
        if (avatarCfg != null)
            CommonUtil.ChangeAvatarSprite(imageIcon, avatarCfg.id);
    }

    protected override void OnEnable() => NotificationCenter.getInstance().Register("avatar_use", OnAvatarUse);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("avatar_use", OnAvatarUse);

    void OnAvatarUse(GenericDictionary e) => UpdateStatus();

    public void UpdateStatus() => SetInUse(avatarCfg != null && DataPlayer.getInstance().avatar == avatarCfg.id);

    public void SetInUse(bool on)
    {
        isInUsing = on;
        selectImage?.SceneObject.SetActive(on);
    }

    public void initGrid(int id)
    {
        avatarCfg = BSKGameConfig.instance?.GetAvatarCfg(id);
        UpdateStatus();
    }

    public void Use()
    {
        SoundController.instance?.playButton();
        if (isInUsing || avatarCfg == null)
            return;
        DataPlayer.getInstance().Avatar = avatarCfg.id;
        var bag = new GenericDictionary();
        bag.Add("id", avatarCfg.id);
        NotificationCenter.getInstance().Notify("avatar_use", bag);
    }

    // The advert offer: no control is bound to it, and its "Avatars Unlocked" grants nothing.
    public void watchAd()
    {
        Log.At(LogLevel.Info, "ShopAvatars.watchAd", "");
        EventController.instance?.rewardAdTouch(AdName);
        var ads = AdController.instance;
        if (ads?.shopRewardedAd is { loaded: true })
        {
            ads.addShopRewardedAdOnUserEarnedReward(HandleRewardedAdWatchComplete);
            ads.addShopRewardedAdOnAdClosed(HandleRewardedAdClosed);
            ads.ShowShopRewardedAd();
        }
        else
        {
            EventController.instance?.rewardAdCantWatch(AdName);
            UIController.instance?.ShowMsgDialog(Transform, "Trying to find Ad", 2);
        }
    }

    public void HandleRewardedAdWatchComplete()
    {
        Log.Info("ShopAvatars.HandleRewardedAdWatchComplete event received");
        isRewardedAdFinished = true;
        EventController.instance?.rewardAdComplete(AdName);
    }

    public void HandleRewardedAdClosed()
    {
        Log.Info("ShopAvatars.HandleRewardedAdClosed event received");
        StartRoutine(AfterClose());
    }

    IEnumerator AfterClose()
    {
        yield return Wait.ForRealSeconds(0.1f);
        if (isRewardedAdFinished)
        {
            UIController.instance?.ShowMsgDialog("Avatars Unlocked", 0);
            UpdateStatus();
        }
        isRewardedAdFinished = false;
    }

    public void HandleRewardedAdFailedToLoad(string message) =>
        Log.Info("ShopAvatars.HandleRewardedAdFailedToLoad event received with message: " + message);
}

/// <summary>The aim inversion switch ("inverse_aim", 1 on, 0 off).</summary>
public sealed class SettingInverse : Component
{
    public const string Key = "inverse_aim";

    public bool isOn;
    public SceneObject? imgOn, imgOff, onOff;

    protected override void Awake()
    {
        isOn = Prefs.GetInt(Key, 0) > 0;
        Refresh();
    }

    public void Switch()
    {
        isOn = !isOn;
        Prefs.SetInt(Key, isOn ? 1 : 0);
        Refresh();
    }

    public void Refresh()
    {
        imgOn?.SetActive(isOn);
        imgOff?.SetActive(!isOn);
    }
}

/// <summary>The music volume ("music_vol"); a change by the player also resumes the music.</summary>
public sealed class SettingMusic : Component
{
    public Slider? slider;
    public bool inited;

    protected override void Awake() => slider?.OnValueChanged.AddListener(OnChange);

    protected override void Start()
    {
        // A set in code fires the change too: the first one applies the volume without resuming the music.
        if (slider != null)
            slider.Value = Prefs.GetFloat("music_vol", 1f);
        inited = true;
    }

    public void OnChange(float v)
    {
        SoundController.instance?.setBgVolume(v);
        if (inited)
            SoundController.instance?.UnPauseMusic();
    }
}

/// <summary>A volume slider kept in a preference; the sound service stores each change.</summary>
public abstract class VolumeSetting : Component
{
    public Slider? slider;

    protected abstract string Key { get; }

    protected abstract void Apply(SoundController sound, float v);

    protected override void Awake() => slider?.OnValueChanged.AddListener(OnChange);

    protected override void Start()
    {
        if (slider != null)
            slider.Value = Prefs.GetFloat(Key, 1f);
    }

    public void OnChange(float v)
    {
        if (SoundController.instance is { } sound)
            Apply(sound, v);
    }
}

/// <summary>The effects volume ("sound_vol").</summary>
public sealed class SettingSound : VolumeSetting
{
    protected override string Key => "sound_vol";

    protected override void Apply(SoundController sound, float v) => sound.setSoundVolume(v);
}

/// <summary>The voice volume ("voice_vol").</summary>
public sealed class SettingVoice : VolumeSetting
{
    protected override string Key => "voice_vol";

    protected override void Apply(SoundController sound, float v) => sound.setVoiceVolume(v);
}
