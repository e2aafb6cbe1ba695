using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>Builds the home screen's versus tab and its matching screen.</summary>
public static class VersusTabView
{
    static readonly Color Card = new(0.09f, 0.13f, 0.28f, 0.94f);

    static Sprite? Art(string path) => Resources.Load<Sprite>(path);

    public static (SceneObject multi, SceneObject match) Build(Transform root, MenuController menu)
    {
        var tab = UIFactory.Stretched("PanelMulti", root);
        tab.SceneObject.AddComponent<VsPanel>();
        var card = UIFactory.Image("Card", tab.Transform, new Vector2(0f, -150f), new Vector2(900f, 900f), Card, Art("Sprites/ui/panel_dark"));
        DialogViews.Label("Title", card.Transform, new Vector2(0f, 340f), new Vector2(800f, 100f), "VERSUS", 72, Color.White);
        int[] modes = [9701, 9702, 9704, 9706];
        for (int i = 0; i < modes.Length; i++)
        {
            int mode = modes[i];
            var tile = UIFactory.Image("Mode" + mode, card.Transform, new Vector2(-300f + 200f * i, 130f), new Vector2(170f, 170f), Color.White, Art(MenuArt.ModePath(mode)));
            tile.SceneObject.AddComponent<Button>().OnClick.AddListener(() => menu.ChooseVsMode(mode));
        }
        var match = DialogViews.PillButton("Match", card.Transform, new Vector2(0f, -200f), "Sprites/ui/btn_orange", "MATCH", new Vector2(420f, 150f));
        match.OnClick.AddListener(() => menu.openMatchPanel(1, true));
        tab.SceneObject.SetActive(false);
        return (tab.SceneObject, MatchScreenView.Build(root).SceneObject);
    }
}
