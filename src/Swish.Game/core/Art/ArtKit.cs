using System.Diagnostics;
using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>
/// Makes the game's sprites, textures and sounds once per process and registers them with
/// <see cref="Resources"/> under their paths ("Sprites/ui/coin_icon", "Textures/court", "Sounds/swish")
/// for every new host.
/// </summary>
public static class ArtKit
{
    static Dictionary<string, object>? made;
    static readonly object gate = new();

    /// <summary>Milliseconds the last generation took (0 when it came from the cache).</summary>
    public static double LastGenerationMs { get; private set; }

    /// <summary>Every path the kit registers, with what it holds.</summary>
    public static IReadOnlyDictionary<string, object> All => Make();

    /// <summary>Starts making the kit on a worker thread, so it overlaps the window's start; <see cref="Register"/> waits for it.</summary>
    public static void Prewarm() => Task.Run(Make);

    /// <summary>Registers everything with the running host's resources.</summary>
    public static void Register()
    {
        foreach (var (path, value) in Make())
            Resources.Register(path, value);
    }

    static Dictionary<string, object> Make()
    {
        lock (gate)
        {
            if (made is not null)
            {
                LastGenerationMs = 0;
                return made;
            }
            var watch = Stopwatch.StartNew();
            made = Generate();
            LastGenerationMs = watch.Elapsed.TotalMilliseconds;
            return made;
        }
    }

    /// <summary>Makes everything afresh (the cache aside).</summary>
    internal static Dictionary<string, object> Generate()
    {
        var jobs = new List<(string path, Func<object> make)>
            {
                ("Sprites/ui/gem_icon", () => IconSprite(Icons.Gem())),
                ("Sprites/ui/coin_icon", () => IconSprite(Icons.Coin())),
                ("Sprites/ui/star", () => IconSprite(Icons.StarIcon())),
                ("Sprites/ui/lock", () => IconSprite(Icons.Lock())),
                ("Sprites/ui/icon_gift", () => IconSprite(Icons.Gift())),
                ("Sprites/ui/ballUI", () => IconSprite(Icons.Ball())),
                ("Sprites/ui/item_1", () => IconSprite(Icons.ExtraBall())),
                ("Sprites/ui/item_2", () => IconSprite(Icons.ExtraTime())),
                ("Sprites/ui/item_3", () => IconSprite(Icons.AimDots())),
                ("Sprites/ui/item_4", () => IconSprite(Icons.Hint())),
                ("Sprites/ui/item_100", () => IconSprite(Icons.Shield())),
                ("Sprites/ui/item_101", () => IconSprite(Icons.BoardMove())),
                ("Sprites/ui/item_102", () => IconSprite(Icons.PoleHide())),
                ("Sprites/ui/item_103", () => IconSprite(Icons.Obstacle())),
                ("Sprites/ui/panel", () => Panels.Panel("panel", Palette.Panel, Palette.PanelEdge)),
                ("Sprites/ui/panel_dark", () => Panels.Panel("panel_dark", Palette.PanelDark, Palette.PanelDarkEdge)),
                ("Sprites/ui/btn_green", () => Panels.Button("btn_green", Palette.Green, Palette.GreenDeep)),
                ("Sprites/ui/btn_orange", () => Panels.Button("btn_orange", Palette.Orange, Palette.OrangeDeep)),
                ("Sprites/ui/btn_blue", () => Panels.Button("btn_blue", Palette.Blue, Palette.BlueDeep)),
                ("Sprites/ui/btn_gray", () => Panels.Button("btn_gray", Palette.Steel, Palette.SteelDeep)),
                ("Sprites/ui/bar_bg", () => Panels.Bar("bar_bg", Palette.PanelDark, Palette.PanelDarkEdge, trough: true)),
                ("Sprites/ui/bar_fill", () => Panels.Bar("bar_fill", Palette.GoldLight, Palette.GoldDeep, trough: false)),
                ("Sprites/ui/guide_hand", () => IconSprite(Avatars.GuideHand())),
                ("Textures/ball", () => SurfaceTextures.Ball()),
                ("Textures/court", () => SurfaceTextures.Court()),
                ("Textures/board", () => SurfaceTextures.Board()),
                ("Textures/rim", () => SurfaceTextures.Rim()),
                ("Sounds/click", () => Sounds.Click()),
                ("Sounds/swish", () => Sounds.Swish()),
                ("Sounds/rim", () => Sounds.Rim()),
                ("Sounds/board", () => Sounds.Board()),
                ("Sounds/bounce", () => Sounds.Bounce()),
                ("Sounds/cheer", () => Sounds.Cheer()),
                ("Sounds/miss", () => Sounds.Miss()),
                ("Sounds/count", () => Sounds.CountTick()),
                ("Sounds/star", () => Sounds.Chime()),
                ("Sounds/music_menu", () => Sounds.MenuMusic()),
                ("Sounds/music_game", () => Sounds.GameMusic()),
                ("Sounds/bg_vegas", () => Sounds.VegasMusic()),
                ("Sounds/fail", () => MiniGameSounds.Fail()),
                ("Sounds/flipper", () => MiniGameSounds.Flipper()),
                ("Sounds/" + ControllerPyramid.ThemeSound, () => MiniGameSounds.PyramidTheme()),
                ("Sounds/" + ControllerStair.ThemeSound, () => MiniGameSounds.OrientThemeJingle()),
            };
        jobs.AddRange(GoalArt.Jobs());
        jobs.AddRange(MenuArt.Jobs());
        jobs.AddRange(StoreArt.Jobs());
        jobs.AddRange(ChallengeArt.Jobs());
        jobs.AddRange(AchieveRankArt.Jobs());
        jobs.AddRange(VsArt.Jobs());
        jobs.AddRange(VsHudArt.Jobs());
        jobs.AddRange(VsArcadeArt.Jobs());
        jobs.AddRange(LevelKit.ArtJobs());
        jobs.AddRange(HoopArt.Jobs());
        for (int id = 1; id <= Avatars.Count; id++)
        {
            int avatar = id;
            jobs.Add(("Sprites/avatars/" + avatar.ToString(System.Globalization.CultureInfo.InvariantCulture), () => IconSprite(Avatars.Avatar(avatar))));
        }
        var results = new object[jobs.Count];
        // Each generator works on its own buffers, so they run side by side.
        Parallel.For(0, jobs.Count, i => results[i] = jobs[i].make());
        var dict = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 0; i < jobs.Count; i++)
            dict[jobs[i].path] = results[i];
        // The sprites of the 3D textures, for interfaces that show them flat.
        dict["Sprites/ui/court"] = new Sprite((Texture2D)dict["Textures/court"], "court", 1024f / SurfaceTextures.CourtFeet);
        dict["Sounds/cheerup"] = dict["Sounds/cheer"];
        AchieveRankArt.AddAliases(dict);
        return dict;
    }

    /// <summary>Icons are 128 pixels at 128 pixels a unit: one world unit across.</summary>
    static Sprite IconSprite(Texture2D t) => new(t, t.Name, Icons.Size);
}
