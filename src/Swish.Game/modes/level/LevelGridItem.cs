/*
 * Fills one cell of the level select from the stored levels and turns a press into a level start.
 * CreateTemplate builds the cell's objects and sets its fields, and Awake joins the button to
 * PressButton. initGrid then gives the cell its level and works out whether it is open, keeping
 * the answer in _enabled; PressButton reads that to choose between loading the level scene and
 * shaking the lock, so a cell needs initGrid before a press means anything.
 */
using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// One cell of the level select: a passed level shows its stars (earned ones bright), the next level three dim
/// stars, and every later level a lock. An open cell starts its level; a locked one shakes its lock.
/// </summary>
public sealed class LevelGridItem : Component
{
    public const string ChooseStage = "home_choose_stage";
    public static readonly Color StarOn = new(1f, 1f, 1f, 1f);
    public static readonly Color StarOff = new(0f, 0f, 0f, 0.5f);

    public Image[] starImages = [];
    public Image? trophyImage;
    public Image? lockImage;
    public Text? levelText;
    public Button? btn;
    public int _level;
    public LevelConfig? _levelCfg;
    public bool _enabled;

    protected override void Awake() => btn?.OnClick.AddListener(PressButton);

    public void initGrid(LevelConfig cfg)
    {
        _levelCfg = cfg;
        _level = cfg.level;
        if (levelText != null)
            levelText.Value = _level.ToString(CultureInfo.InvariantCulture);
        trophyImage?.SceneObject.SetActive(false);
        // The locked branch below never touches the stars, so they are hidden first; a cell filled
        // a second time would otherwise keep its old ones.
        foreach (var s in starImages)
            s.SceneObject.SetActive(false);
        var levels = DataLevels.getInstance();
        bool open;
        if (levels.getItem(_level) is { } passed)
        {
            // With num 2 and three stars, indexes 0 and 1 are bright and index 2 is dim.
            for (int i = 0; i < starImages.Length; i++)
            {
                starImages[i].SceneObject.SetActive(true);
                starImages[i].Color = i < passed.num ? StarOn : StarOff;
            }
            open = true;
        }
        else if (_level == 1 || levels.getItem(_level - 1) != null)
        {
            // Level 1 has no level before it, so it opens without a record. Level 5 opens as soon
            // as level 4 has one, however few stars that holds.
            foreach (var s in starImages)
            {
                s.SceneObject.SetActive(true);
                s.Color = StarOff;
            }
            open = true;
        }
        else
            open = false;
        lockImage?.SceneObject.SetActive(!open);
        if (levelText != null)
            levelText.Enabled = open;
        if (btn?.GetComponent<Image>() is { } back)
            back.Color = open ? Palette.Blue : Palette.SteelDeep;
        // The button itself stays active on a locked cell, so that a press still arrives and can
        // shake the lock.
        _enabled = open;
    }

    public void PressButton()
    {
        if (_enabled)
        {
            var bag = new GenericDictionary();
            bag.Add("stage", _level);
            // Listeners get the level number under "stage", and the profile notes it, before the
            // scene load is requested.
            NotificationCenter.getInstance().Notify(ChooseStage, bag);
            if (ProfileController.instance is { } profile)
                profile.lastPlayedLevel = _level;
            Log.Info("PressButton load " + Const.SCENE_LEVEL + " for level " + _level.ToString(CultureInfo.InvariantCulture));
            SceneManager.LoadScene(Const.SCENE_LEVEL);
            return;
        }
        if (lockImage == null)
            return;
        var t = lockImage.Transform;
        // Three turns of 0.2 s each, ending at zero so that the lock hangs straight again.
        Tween.Sequence()
            .Append(t.TweenLocalRotate(new Vector3(0f, 0f, 6f), 0.2f))
            .Append(t.TweenLocalRotate(new Vector3(0f, 0f, -6f), 0.2f))
            .Append(t.TweenLocalRotate(Vector3.Zero, 0.2f))
            .OnComplete(() => Log.Info("PressButton Sequence Done"));
    }

    /// <summary>A cell's template: the number at the left, three stars at the right, the lock over the middle.</summary>
    public static SceneObject CreateTemplate()
    {
        var size = LevelsLayerManager.CellSize;
        var root = SceneObject.CreateTemplate("LevelGridItem");
        root.AddComponent<RectTransform>().SizeDelta = size;
        var cell = root.AddComponent<LevelGridItem>();
        // Sits on the same object as the button, where initGrid looks for the image to recolour.
        var back = root.AddComponent<Image>();
        back.Sprite = UISprites.RoundedRect;
        back.Type = Image.ImageType.Sliced;
        back.Color = Palette.Blue;
        cell.btn = root.AddComponent<Button>();
        cell.levelText = DialogViews.Label("Level", root.Transform, new Vector2(-100f, 0f), new Vector2(170f, 150f), "1", 96, Color.White);
        var starSprite = DialogViews.Sprite("Sprites/ui/star");
        cell.starImages = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at x 30, 92 and 154; a step of 62 leaves 4 between stars 58 wide.
            var star = UIFactory.Image("Star" + (i + 1), root.Transform, new Vector2(30f + 62f * i, 0f), new Vector2(58f, 58f), StarOff, starSprite);
            star.RaycastTarget = false;
            cell.starImages[i] = star;
        }
        cell.trophyImage = UIFactory.Image("Trophy", root.Transform, new Vector2(150f, 55f), new Vector2(50f, 50f), Palette.Gold, starSprite);
        cell.trophyImage.RaycastTarget = false;
        cell.lockImage = UIFactory.Image("Lock", root.Transform, Vector2.Zero, new Vector2(100f, 100f), Color.White, DialogViews.Sprite("Sprites/ui/lock"));
        cell.lockImage.RaycastTarget = false;
        return root;
    }
}
