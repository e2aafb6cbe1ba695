/*
 * Lays out the matching screen from fixed positions and hands each control to a PanelMatch, which
 * then drives it. Build adds the PanelMatch first, assigns its fields as the nodes are made, binds
 * its Touch methods to the buttons and returns it with the screen switched off. Badge, Bet and
 * BuildScroll make the repeated or nested pieces and return just the part that PanelMatch needs
 * later. Controls that replace each other share one position, so their visibility has to be kept
 * exclusive by PanelMatch.RefreshControls.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>Builds the matching screen in code: both players, the avatar column, the bets, the prize and the controls.</summary>
public static class MatchScreenView
{
    public static readonly Color Backdrop = Color.FromHex("#1A2650");
    static readonly Color Card = new(0.09f, 0.13f, 0.28f, 0.94f);
    static readonly Color Gold = Color.FromHex("#FFC83D");

    /// <summary>Where the opponent's avatar (and the column in its place) sits.</summary>
    public static readonly Vector2 OpponentAt = new(270f, 80f);
    /// <summary>
    /// Sets the player frames, both avatars and the window of the spinning column together, so the
    /// column and the opponent's avatar cover the same square.
    /// </summary>
    public const float AvatarSize = 240f;

    static Sprite? Art(string path) => Resources.Load<Sprite>(path);

    static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string value, int fontSize, Color color) =>
        DialogViews.Label(name, parent, at, size, value, fontSize, color);

    public static PanelMatch Build(Transform root)
    {
        var screen = UIFactory.Stretched("PanelMatch", root);
        screen.SceneObject.AddComponent<Image>().Color = Backdrop;
        var pm = screen.SceneObject.AddComponent<PanelMatch>();
        var t = screen.Transform;

        pm.icon = UIFactory.Image("Icon", t, new Vector2(0f, 700f), new Vector2(180f, 180f), Color.White);
        pm.title = Label("Title", t, new Vector2(0f, 560f), new Vector2(900f, 100f), "", 72, Color.White);
        pm.vsLevelIcon = UIFactory.Image("LevelIcon", t, new Vector2(0f, 420f), new Vector2(150f, 150f), Color.White);

        // The frame is 20 larger than the avatar, 260 against 240, which leaves a border of 10 on
        // each side.
        var me = UIFactory.Image("Me", t, new Vector2(-270f, 80f), new Vector2(AvatarSize + 20f, AvatarSize + 20f), Card, Art("Sprites/ui/panel_dark"));
        pm.avatarMe = UIFactory.Image("Avatar", me.Transform, Vector2.Zero, new Vector2(AvatarSize, AvatarSize), Color.White);
        pm.nameMe = Label("Name", t, new Vector2(-270f, -90f), new Vector2(420f, 70f), "", 44, Color.White);
        pm.levelMe = Badge(t, new Vector2(-270f, -160f));

        // One frame holds both the spinning column and the opponent's real avatar, centred on the
        // same point, so one can take the other's place.
        var op = UIFactory.Image("Op", t, OpponentAt, new Vector2(AvatarSize + 20f, AvatarSize + 20f), Card, Art("Sprites/ui/panel_dark"));
        pm.avatarScroll = BuildScroll(op.Transform);
        var opNode = UIFactory.Rect("OpNode", op.Transform, Vector2.Zero, new Vector2(AvatarSize, AvatarSize));
        pm.avatarOpNode = opNode.SceneObject;
        pm.avatarOp = UIFactory.Image("Avatar", opNode.Transform, Vector2.Zero, new Vector2(AvatarSize, AvatarSize), Color.White);
        // Stays hidden while the column spins; PanelMatch.Entering shows it half a second after
        // the column has stopped.
        pm.avatarOpNode.SetActive(false);
        // The question mark stands until PanelMatch.OnMatched writes the opponent's nickname over
        // it.
        pm.nameOp = Label("NameOp", t, new Vector2(270f, -90f), new Vector2(420f, 70f), "?", 44, Color.White);
        pm.levelOp = Badge(t, new Vector2(270f, -160f));
        Label("Vs", t, new Vector2(0f, 80f), new Vector2(160f, 120f), "VS", 84, Gold);

        (pm.betNodeMe, pm.betTextMe) = Bet(t, "BetMe", new Vector2(-270f, -290f));
        (pm.betNodeOp, pm.betTextOp) = Bet(t, "BetOp", new Vector2(270f, -290f));
        var win = UIFactory.Rect("WinCoin", t, new Vector2(0f, -430f), new Vector2(500f, 120f));
        pm.winCoinNode = win.SceneObject;
        pm.winCoinIcon = UIFactory.Image("Icon", win.Transform, new Vector2(-120f, 0f), new Vector2(110f, 110f), Color.White, Art("Sprites/ui/coin_icon")).SceneObject;
        pm.winCoinText = Label("Text", win.Transform, new Vector2(60f, 0f), new Vector2(260f, 100f), "", 64, Gold);
        // The prize is revealed by PanelMatch.Entering, once the coins of both bets have been sent
        // towards it.
        pm.winCoinNode.SetActive(false);

        var matchNode = UIFactory.Rect("MatchNode", t, new Vector2(0f, -640f), new Vector2(460f, 160f));
        pm.matchButtonNode = matchNode.SceneObject;
        pm.matchButton = DialogViews.PillButton("Match", matchNode.Transform, Vector2.Zero, "Sprites/ui/btn_orange", "MATCH", new Vector2(440f, 150f));
        pm.matchButton.OnClick.AddListener(pm.TouchMatch);
        // Sits exactly where the match button is. RefreshControls shows the button in Idle and
        // this text in Matching, so the two do not overlap.
        var searching = UIFactory.Rect("Matching", t, new Vector2(0f, -640f), new Vector2(700f, 120f));
        pm.matchingNode = searching.SceneObject;
        Label("Text", searching.Transform, Vector2.Zero, new Vector2(700f, 100f), "SEARCHING ...", 56, Color.White);
        var back = DialogViews.PillButton("Back", t, new Vector2(0f, -810f), "Sprites/ui/btn_gray", "BACK", new Vector2(360f, 130f));
        back.OnClick.AddListener(pm.TouchBack);
        pm.backButton = back.SceneObject;
        // Shares its place with BACK, which shows in Idle only, while CANCEL appears only during a
        // search that has lasted PanelMatch.CancelAfter seconds.
        var cancel = DialogViews.PillButton("Cancel", t, new Vector2(0f, -810f), "Sprites/ui/btn_gray", "CANCEL", new Vector2(360f, 130f));
        cancel.OnClick.AddListener(pm.TouchCancel);
        pm.cancelButton = cancel.SceneObject;
        var noConn = UIFactory.Image("NoConn", t, new Vector2(430f, 820f), new Vector2(90f, 90f), Color.White, Art("Sprites/ui/net_off"));
        noConn.RaycastTarget = false;
        pm.iconNoConn = noConn.SceneObject;
        // Matches what RefreshControls shows for Idle: match and back visible, searching and
        // cancel hidden.
        foreach (var o in new[] { pm.matchingNode, pm.cancelButton })
            o.SetActive(false);
        // Switched off last, when the fields are wired. The next activation runs
        // PanelMatch.OnEnable, which fills the name, level and bets and subscribes to the column.
        screen.SceneObject.SetActive(false);
        return pm;
    }

    /// <summary>
    /// Returns the number on the star, not the star, because PanelMatch only rewrites the level.
    /// The "1" shows until then.
    /// </summary>
    static Text Badge(Transform parent, Vector2 at)
    {
        var star = UIFactory.Image("Level", parent, at, new Vector2(70f, 70f), Color.White, Art("Sprites/ui/star"));
        star.RaycastTarget = false;
        return Label("Text", star.Transform, new Vector2(0f, -2f), new Vector2(64f, 44f), "1", 30, Color.FromHex("#1F2740"));
    }

    /// <summary>
    /// Returns both parts because PanelMatch uses them apart: the node to hide the whole bet, the
    /// text to write the stake and to mark where the coins start flying.
    /// </summary>
    static (SceneObject node, Text text) Bet(Transform parent, string name, Vector2 at)
    {
        var node = UIFactory.Rect(name, parent, at, new Vector2(380f, 100f));
        UIFactory.Image("Coin", node.Transform, new Vector2(-120f, 0f), new Vector2(80f, 80f), Color.White, Art("Sprites/ui/coin_icon")).RaycastTarget = false;
        var text = Label("Text", node.Transform, new Vector2(50f, 0f), new Vector2(240f, 90f), "0", 52, Gold);
        return (node.SceneObject, text);
    }

    /// <summary>The masked column of avatar cells, one cell high in view, the cells twice their step in size.</summary>
    static VsMatchAvatarScroll BuildScroll(Transform parent)
    {
        var view = UIFactory.Rect("AvatarScroll", parent, Vector2.Zero, new Vector2(AvatarSize, AvatarSize));
        view.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.25f);
        // Clips the column to this square, so only the cell passing through the window is seen.
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<VsMatchAvatarScroll>();
        var items = UIFactory.Rect("Items", view.Transform, Vector2.Zero, new Vector2(scroll.gridHeight, scroll.gridHeight));
        // Cells are laid out in gridHeight units and enlarged to fill the window. For a gridHeight
        // of 120 the scale would be 240 / 120 = 2, and one cell would cover the window exactly.
        float scale = AvatarSize / scroll.gridHeight;
        items.Transform.LocalScale = new Vector3(scale, scale, 1f);
        scroll.itemsNode = items.SceneObject;
        // The template is a sibling of Items and not a child, so it does not count among the
        // column's own cells.
        var cell = UIFactory.Rect("Cell", view.Transform, Vector2.Zero, new Vector2(scroll.gridHeight, scroll.gridHeight));
        cell.SceneObject.AddComponent<VsMatchAvatar>();
        // The picture is 6 smaller than its cell, which leaves 3 on each side, before scaling,
        // between neighbouring avatars.
        UIFactory.Image("Avatar", cell.Transform, Vector2.Zero, new Vector2(scroll.gridHeight - 6f, scroll.gridHeight - 6f), Color.White).RaycastTarget = false;
        cell.SceneObject.SetActive(false);
        scroll.itemPrefab = cell.SceneObject;
        return scroll;
    }
}
