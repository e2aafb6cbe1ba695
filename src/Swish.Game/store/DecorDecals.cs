/*
 * Lets the player choose a decal for each place on the hoop shown, one place at a time.
 * PoleDecalGroups keeps a group object per place and steps between them; a group's PoleDecalItems
 * keeps a cell for no decal and one per material; a DecalItem cell draws itself and takes the tap.
 * Groups and cells are reused from hoop to hoop: missing ones are added, surplus ones hidden, and
 * list position ties a group to its place in the config. Choices travel as POLE_CHOOSE_DRESS_ITEM
 * with kind, place and id, and cells match all three.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The decal area: a group per decal place of the shown hoop, one shown at a time, with its title and arrows.</summary>
public sealed class PoleDecalGroups : Component
{
    public const string PrefDecalIdx = "pole_decal_idx";

    public static PoleDecalGroups? instance;

    public PoleDecalPosType decalPosType;
    public SceneObject? root;
    public Text? title;
    public SceneObject? groupTemplate;
    public int groupIdx;
    public List<SceneObject> groups = new();
    public int currentPoleId;

    public PoleDecalPosType DecalPosType => decalPosType;

    static PoleDecalGroups() => Host.OnReset(() => instance = null);

    protected override void OnEnable()
    {
        instance = this;
        Refresh();
        DecorShown.ListenToPage(true, OnSelectPole, OnChooseDecor);
    }

    protected override void OnDisable() => DecorShown.ListenToPage(false, OnSelectPole, OnChooseDecor);

    protected override void OnDestroy()
    {
        // Another panel may have taken the static over by now, and its reference must survive this
        // one's end.
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Makes the group list fit the hoop. With three groups made, a hoop of five places adds groups
    /// 3 and 4, and a later hoop of two hides groups 2 to 4.
    /// </summary>
    public void Refresh()
    {
        if (DecorShown.Config is not { } cfg || root == null || groupTemplate == null)
            return;
        int n = cfg.decals.Length;
        for (int i = groups.Count; i < n; i++)
        {
            var group = EngineObject.Instantiate(groupTemplate, root.Transform);
            group.Transform.LocalScale = Vector3.One;
            group.GetComponent<PoleDecalItems>()!.InitWith(cfg.decals[i].pos, i);
            groups.Add(group);
            group.SetActive(false);
        }
        for (int i = n; i < groups.Count; i++)
            groups[i].SetActive(false);
        // Without this exit the clamp below would turn a count of 0 into index -1.
        if (n == 0)
            return;
        groupIdx = Prefs.GetInt(PrefDecalIdx, 0);
        // The saved index may come from a hoop with more places: 4 on a hoop of three becomes 2
        // and is saved as such.
        if (groupIdx >= n)
        {
            groupIdx = n - 1;
            Prefs.SetInt(PrefDecalIdx, groupIdx);
        }
        groups[groupIdx].SetActive(true);
        groups[groupIdx].GetComponent<PoleDecalItems>()!.Refresh();
        decalPosType = cfg.decals[groupIdx].pos;
    }

    public void OnSelectPole(GenericDictionary bag)
    {
        int id = bag.GetValueInt("id");
        if (id == currentPoleId)
            return;
        currentPoleId = id;
        if (DecorShown.DecalPositions >= 1)
            Refresh();
    }

    public void OnChooseDecor(GenericDictionary bag) => root?.SetActive(bag.GetValueInt("type") == (int)PoleDressType.DECAL);

    public void NextGroup() => Step(1);

    public void PrevGroup() => Step(-1);

    void Step(int by)
    {
        int n = DecorShown.DecalPositions;
        if (n < 1)
            return;
        // The double remainder wraps both ways, since C# keeps the sign of the left side: with
        // three places, 0 - 1 gives -1, then 2, and 2 + 1 gives 0.
        groupIdx = ((groupIdx + by) % n + n) % n;
        SelectGroup(groupIdx);
        SoundController.instance?.playButton();
    }

    public void SelectGroup(int idx)
    {
        if (DecorShown.Config is not { } cfg)
            return;
        for (int k = 0; k < groups.Count; k++)
        {
            if (k == idx && k < cfg.decals.Length)
            {
                // A reused group may have been made for another hoop with a different place at
                // this index, so it is told its place again before it is shown.
                groups[k].GetComponent<PoleDecalItems>()!.InitWith(cfg.decals[k].pos, k);
                if (title != null)
                    title.Value = cfg.decals[k].pos.ToString();
                decalPosType = cfg.decals[k].pos;
            }
            groups[k].SetActive(k == idx);
        }
    }
}

/// <summary>One decal place's cells: the no-decal cell first, then one per material of that place.</summary>
public sealed class PoleDecalItems : Component
{
    public PoleDecalPosType decalType;
    /// <summary>
    /// Stays -1 until InitWith. Refresh and ChooseItemInUse return early on it, so an OnEnable that
    /// comes first builds no cells and posts no message.
    /// </summary>
    public int groupIdx = -1;
    public SceneObject? content;
    public SceneObject? cellTemplate;
    public List<SceneObject> items = new();
    public int currentPoleId;

    protected override void OnEnable()
    {
        Refresh();
        ChooseItemInUse();
    }

    protected override void OnDisable() => ChooseItemInUse();

    public void InitWith(PoleDecalPosType pos, int index)
    {
        decalType = pos;
        groupIdx = index;
        // The no-decal cell goes in first, as Refresh counts on it at index 0. AddItem copies
        // decalType, so the place has to be set before.
        if (items.Count == 0)
            AddItem(0);
        Refresh();
        ChooseItemInUse();
    }

    public void AddItem(int id)
    {
        if (content == null || cellTemplate == null)
            return;
        var cell = EngineObject.Instantiate(cellTemplate, content.Transform);
        cell.Transform.LocalScale = Vector3.One;
        var decal = cell.GetComponent<DecalItem>()!;
        decal.decalType = decalType;
        decal.decalId = id;
        items.Add(cell);
    }

    public void Refresh()
    {
        if (DecorShown.Config is not { } cfg || groupIdx < 0)
            return;
        // Cells are refitted once per hoop. As currentPoleId starts at 0, nothing is built either
        // while no hoop page gives an id.
        if (DecorShown.PoleId == currentPoleId)
            return;
        currentPoleId = DecorShown.PoleId;
        if (groupIdx >= cfg.decals.Length)
            return;
        var materials = cfg.decals[groupIdx].materials;
        for (int i = 0; i < materials.Length; i++)
        {
            int id = PoleConfig.PoleDecalPosConfig.MaterialNameToId(materials[i].Name);
            // Material i belongs in cell i + 1. With three materials and three cells, materials 0
            // and 1 reuse cells 1 and 2 and the last adds cell 3; a following hoop with one
            // material hides the cells from index 2 on.
            if (i + 1 < items.Count)
            {
                var decal = items[i + 1].GetComponent<DecalItem>()!;
                decal.decalType = decalType;
                decal.decalId = id;
                decal.Refresh();
                items[i + 1].SetActive(true);
            }
            else
                AddItem(id);
        }
        for (int i = materials.Length + 1; i < items.Count; i++)
            items[i].SetActive(false);
    }

    /// <summary>
    /// Marks the group's own cells directly, then posts the id in use. type_2 goes along because a
    /// decal id alone does not tell the place.
    /// </summary>
    public void ChooseItemInUse()
    {
        if (groupIdx < 0)
            return;
        int inUse = DataPoleDressUse.getInstance().getDecal(DecorShown.PoleId, decalType);
        foreach (var cell in items)
        {
            var decal = cell.GetComponent<DecalItem>()!;
            decal.isSelected = decal.decalId == inUse;
            decal.Refresh();
        }
        var bag = new GenericDictionary();
        bag.Add("type", (int)PoleDressType.DECAL);
        bag.Add("type_2", (int)decalType);
        bag.Add("id", inUse);
        NotificationCenter.getInstance().Notify(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, bag);
    }

    /// <summary>The cells shown now (the no-decal cell and one per material of the shown hoop).</summary>
    public IEnumerable<DecalItem> Shown => items.Where(i => i.ActiveSelf).Select(i => i.GetComponent<DecalItem>()!);
}

/// <summary>One decal of a place: chosen at a touch when owned; one not owned only shows as selected.</summary>
public sealed class DecalItem : Component
{
    public PoleDecalPosType decalType;
    public int decalId;
    public bool isSelected;
    public Image? icon;
    public SceneObject? selectedImage;
    public SceneObject? lockNode;

    // Bound by each copy: a template's listener would call the template.
    protected override void Awake() => DialogViews.Bind(SceneObject, OnClick);

    protected override void Start() => Refresh();

    protected override void OnEnable() => DecorShown.Listen(true, OnChooseDressItem, OnUnlockDress);

    protected override void OnDisable() => DecorShown.Listen(false, OnChooseDressItem, OnUnlockDress);

    public void InitWith(PoleDecalPosType pos, int id)
    {
        decalType = pos;
        decalId = id;
    }

    bool Owned => DataPoleDress.getInstance().HasDecal(DecorShown.PoleId, decalType, decalId);

    public void Refresh()
    {
        if (DecorShown.Model != null)
        {
            if (icon != null)
            {
                // Id 0 is the no-decal cell, which shows no picture; id 7 loads decal_7.
                icon.SceneObject.SetActive(decalId > 0);
                if (decalId > 0)
                    icon.Sprite = Resources.Load<Sprite>("UI/Modify/decals/decal_" + decalId.ToString(CultureInfo.InvariantCulture));
            }
            lockNode?.SetActive(!Owned);
        }
        selectedImage?.SetActive(isSelected);
    }

    public void OnChooseDressItem(GenericDictionary bag)
    {
        if (bag.GetValueInt("type") != (int)PoleDressType.DECAL || bag.GetValueInt("type_2") != (int)decalType)
            return;
        OnChooseDecal(bag.GetValueInt("id"));
    }

    public void OnChooseDecal(int id)
    {
        isSelected = id == decalId;
        Refresh();
    }

    public void OnClick()
    {
        if (!DecorShown.CanDecorate)
            return;
        SoundController.instance?.playButton();
        // An owned decal is stored for the hoop at once; one not owned leaves the stored choice
        // alone and only gets the selection through the message below.
        if (Owned)
            DataPoleDressUse.getInstance().UseDecal(DecorShown.PoleId, decalType, decalId);
        var bag = new GenericDictionary();
        bag.Add("type", (int)PoleDressType.DECAL);
        bag.Add("type_2", (int)decalType);
        bag.Add("id", decalId);
        NotificationCenter.getInstance().Notify(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, bag);
    }

    public void OnUnlockDress(GenericDictionary bag)
    {
        // All three values must match. type_2 falls back to -1, so that a message without a place
        // is not read as one for place 0.
        if (bag.GetValueInt("type") != (int)PoleDressType.DECAL || bag.GetValueInt("id") != decalId || bag.GetValueInt("type_2", -1) != (int)decalType)
            return;
        // The player may have selected another cell meanwhile; then this one is only redrawn and
        // does not go in use.
        if (isSelected && Owned)
            DataPoleDressUse.getInstance().UseDecal(DecorShown.PoleId, decalType, decalId);
        Refresh();
    }
}
