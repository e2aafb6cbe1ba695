using Swish.Engine;
using Swish.Tests.Support;
using Swish.TestScenes.Engine;

namespace Swish.Tests.Engine;

/// <summary>Real windows: under Xvfb in CI. Skipped where there is no display.</summary>
[Collection(HostCollection.Name)]
public sealed class WindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "swish-window", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [SkippableFact]
    public void The_test_scene_runner_draws_the_host_scene_with_the_expected_colours()
    {
        WindowRun.SkipWithoutDisplay();
        var shot = Path.Combine(dir, "basics.png");
        var (code, output) = WindowRun.Run("Swish.TestScenes", dir, HostScenes.Basics, "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("all steps passed", output);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Where the same scene puts things headless is where the window must draw them.
        Vector3 sphere, box;
        using (var host = new TestHost())
        {
            host.Scene(HostScenes.BuildBasics);
            sphere = Camera.Main!.WorldToScreenPoint(HostScenes.SpherePosition);
            box = Camera.Main!.WorldToScreenPoint(HostScenes.BoxPosition);
        }
        var sky = png.AtWindow(270, 940);
        Assert.True(Near(sky, HostScenes.Sky), $"sky {sky}");
        var red = png.AtWindow(sphere.X, sphere.Y);
        Assert.True(red.r > 150 && red.g < 90 && red.b < 90, $"sphere {red}");
        var blue = png.AtWindow(box.X, box.Y);
        Assert.True(blue.b > 150 && blue.r < 90, $"box {blue}");
        var floor = png.AtWindow(270, 40);
        Assert.True(floor.g > 120 && floor.r < 100 && floor.b < 100, $"floor {floor}");
        // Lit, not flat: the sphere's lit side is brighter than its shadowed side.
        var litSide = png.AtWindow(sphere.X - 50, sphere.Y + 50);
        var darkSide = png.AtWindow(sphere.X + 60, sphere.Y - 60);
        Assert.True(litSide.r > darkSide.r + 40, $"lit {litSide} dark {darkSide}");
    }

    [SkippableFact]
    public void Sprites_lines_text_and_a_second_camera_with_its_own_layer_and_viewport_are_drawn()
    {
        WindowRun.SkipWithoutDisplay();
        var shot = Path.Combine(dir, "drawing.png");
        var (code, output) = WindowRun.Run("Swish.TestScenes", dir, HostScenes.Drawing, "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        var png = Png.Read(shot);
        Vector3 sprite, line;
        using (var host = new TestHost())
        {
            host.Scene(HostScenes.BuildDrawing);
            sprite = Camera.Main!.WorldToScreenPoint(HostScenes.SpriteCentre);
            line = Camera.Main!.WorldToScreenPoint(HostScenes.LineMiddle);
        }
        var s = png.AtWindow(sprite.X + 4, sprite.Y + 4);
        Assert.True(s.g > 100 && s.r < 60, $"sprite {s}");
        var l = png.AtWindow(line.X, line.Y);
        Assert.True(l.r > 200 && l.b < 80, $"line {l}");
        var corner = png.AtWindow(405, 120); // the corner camera's box
        Assert.True(corner.r > 200 && corner.g > 150 && corner.b < 60, $"corner {corner}");
        var cornerClear = png.AtWindow(530, 10);
        Assert.True(cornerClear.r < 30 && cornerClear.g < 30, $"corner background {cornerClear}");
        var middle = png.AtWindow(270, 480); // the hidden box would be black here
        Assert.True(Near(middle, HostScenes.Sky), $"main view {middle}");
    }

    [SkippableFact]
    public void The_game_starts_draws_its_first_scene_and_exits_cleanly()
    {
        WindowRun.SkipWithoutDisplay();
        var shot = Path.Combine(dir, "game.png");
        var (code, output) = WindowRun.Run("Swish", dir, "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        var png = Png.Read(shot);
        var card = png.AtWindow(270, 320);
        Assert.True(card.b > card.r && card.b < 120, $"start panel {card}"); // the arcade's dark start panel, not a black window
        var start = png.AtWindow(270, 182);
        Assert.True(start.r > 200 && start.b < 100, $"start button {start}");
        Assert.True(File.Exists(Path.Combine(dir, "swish.log")));
    }

    [SkippableFact]
    public void An_unknown_scene_lists_the_scenes_and_fails()
    {
        WindowRun.SkipWithoutDisplay();
        var (code, output) = WindowRun.Run("Swish", dir, "--scene", "Nowhere", "--frames", "2");
        Assert.Equal(WindowHost.ExitUnknownScene, code);
        Assert.Contains("Court", output);
    }

    static bool Near((byte r, byte g, byte b, byte a) p, Color c) =>
        Math.Abs(p.r - c.R8) < 6 && Math.Abs(p.g - c.G8) < 6 && Math.Abs(p.b - c.B8) < 6;
}

/// <summary>Without a display the program says so in one line and fails, instead of crashing.</summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_an_error()
    {
        var (code, err) = NoDisplayRun.Run(Path.Combine(Path.GetTempPath(), "swish-nodisplay"));
        Assert.Equal(WindowHost.ExitNoDisplay, code);
        Assert.Contains("no display", err);
        Assert.Single(err.Trim().Split('\n'));
    }
}
