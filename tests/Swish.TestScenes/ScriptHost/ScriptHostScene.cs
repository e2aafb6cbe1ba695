using System.IO.Compression;
using System.Text.Json;
using Corvane;
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.ScriptHost;

/// <summary>
/// A panel driven by scripts read from a bundle the scene writes: the scripts count frames into its text, bind its
/// button with AddClick, count framework timer seconds and routine waits, and show a cjson and a pb round trip.
/// </summary>
public static class ScriptHostScene
{
    public const string Name = "script-host";
    public const string BundleName = "lua_view";

    public static readonly Color Backdrop = Color.FromHex("#1E2A3A");

    // Reference units from the screen's centre.
    public static readonly Vector2 FramePos = new(0f, 420f), ClickPos = new(0f, 220f), ButtonPos = new(0f, 20f);
    public static readonly Vector2 TimerPos = new(0f, -180f), RoutinePos = new(0f, -330f), CodecPos = new(0f, -480f);
    public static readonly Vector2 LineSize = new(900f, 110f);

    public const string MainScript = """
        local cjson, pb = require("cjson"), require("pb")
        HostPanel = { frames = 0, clicks = 0, ticks = 0, waits = 0 }

        function ViewManager_Update(obj)
          local p = HostPanel
          p.frames = p.frames + 1
          if p.frameText then p.frameText.Value = "frame " .. p.frames end
        end

        function HostPanel.Bind(behaviour, button, frameText, clickText, timerText, routineText, codecText)
          local p = HostPanel
          p.frameText, p.clickText, p.timerText, p.routineText = frameText, clickText, timerText, routineText
          clickText.Value = "clicks 0"
          behaviour:AddClick(button, function(panel)
            p.clicks = p.clicks + 1
            p.clickText.Value = "clicks " .. p.clicks
          end)
          coroutine.start(function()
            for i = 1, 4 do
              coroutine.wait(0.5)
              coroutine.step(2)
              p.waits = i
              p.routineText.Value = "routine waits " .. i
            end
          end)
          codecText.Value = HostPanel.Codecs()
        end

        function HostPanel.OnTimer()
          local p = HostPanel
          p.ticks = p.ticks + 1
          if p.timerText then p.timerText.Value = "timer " .. (p.ticks - 1) .. " s" end
        end

        function HostPanel.Codecs()
          local sent = { uid = 9007199254740993, name = "swish", scores = { 1, 2, 3 }, ratio = 0.5 }
          local back = cjson.decode(cjson.encode(sent))
          local json = back.uid == sent.uid and math.type(back.uid) == "integer" and back.scores[3] == 3 and back.ratio == 0.5
          local row = { uid = 9007199254740993, score = 30, shoot = 12, goal = 9, remain = 1 }
          local req = { roundsRemain = 2, results = { row, row, row, row } }
          local decoded = pb.decode("VsBattle.InterResultReq", pb.encode("VsBattle.InterResultReq", req))
          local proto = decoded.roundsRemain == 2 and #decoded.results == 4 and decoded.results[4].uid == row.uid
          return "cjson " .. (json and "ok" or "FAILED") .. "  pb " .. (proto and "ok" or "FAILED")
        end

        function Main()
          ViewManager.frame.Update = ViewManager_Update
          print("script-host Main")
        end
        """;

    public static Vector2 ToWindow(Vector2 reference) => UIExtras.PagedListScene.ToWindow(reference);

    static Text? Find(string name) => SceneObject.Find(name)?.GetComponent<Text>();

    public static string TextOf(string name) => Find(name)?.Value ?? "";

    /// <summary>The last whole number in a line's text, or -1.</summary>
    public static int NumberIn(string name)
    {
        foreach (var word in TextOf(name).Split(' ').Reverse())
        {
            if (int.TryParse(word, out var n))
                return n;
        }
        return -1;
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "scripts from a bundle count frames, a bound click, timer seconds and routine waits on a panel, with cjson and pb round trips",
            Build = Build,
            Steps =
            [
                Steps.WaitFrames(5),
                Steps.Assert("the scripts count the frames", () => NumberIn("FrameText") >= 4),
                Steps.Assert("both round trips hold", () => TextOf("CodecText") == "cjson ok  pb ok"),
                Steps.Assert("no click yet", () => TextOf("ClickText") == "clicks 0"),
                Steps.Screenshot(Name + "-before"),
                Steps.Tap(ToWindow(ButtonPos)),
                Steps.WaitFrames(2),
                Steps.Assert("the bound click counted once", () => TextOf("ClickText") == "clicks 1"),
                Steps.Screenshot(Name + "-after"),
                Steps.Wait(2.6f),
                Steps.Assert("the framework timer counted the seconds", () => NumberIn("TimerText") is >= 2 and <= 3),
                Steps.Assert("the routine resumed after its waits", () => NumberIn("RoutineText") is >= 2 and <= 4),
                Steps.Assert("frames kept counting", () => NumberIn("FrameText") > 60),
            ],
        };
    }

    /// <summary>Writes the bundle into the data folder and returns the folder.</summary>
    public static string WriteBundle()
    {
        var folder = Path.Combine(Application.PersistentDataPath, "script-host");
        var path = Path.Combine(folder, "lua", BundleName + LuaLoader.BundleExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var index = new Dictionary<string, string> { ["Main"] = "scripts/Main.lua", ["View/ViewManager"] = "scripts/ViewManager.lua" };
        using (var w = new StreamWriter(zip.CreateEntry(index["Main"]).Open()))
            w.Write("require(\"View/ViewManager\")\n" + MainScript);
        using (var w = new StreamWriter(zip.CreateEntry(index["View/ViewManager"]).Open()))
            w.Write(File.ReadAllText(Path.Combine(Resources.AssetsRoot, "game", "lua", "View", "ViewManager.lua")));
        using (var w = new StreamWriter(zip.CreateEntry("index.json").Open()))
            w.Write(JsonSerializer.Serialize(index));
        return folder;
    }

    public static void Build()
    {
        LuaBindings.Bind(typeof(Text), nameof(Text.Value));
        var manager = new LuaManager(WriteBundle());
        AppFacade.Instance.AddManager(ManagerName.Lua, manager);
        var timers = new Corvane.TimerManager();
        AppFacade.Instance.AddManager(ManagerName.Timer, timers);
        manager.InitLoad();
        manager.StartMain();

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Backdrop;
        var canvas = UIFactory.Canvas("Canvas");
        UIFactory.Stretched("Backdrop", canvas.Transform).SceneObject.AddComponent<Image>().Color = Backdrop;
        var panel = UIFactory.Rect("HostPanel", canvas.Transform, Vector2.Zero, new Vector2(1000f, 1400f));
        Text Line(string name, Vector2 at, string value) =>
            UIFactory.Text(name, UIFactory.Rect(name + " Row", panel.Transform, at, LineSize).Transform, value, 56, Color.White);
        var frame = Line("FrameText", FramePos, "");
        var click = Line("ClickText", ClickPos, "");
        var button = UIFactory.Button("ClickButton", panel.Transform, ButtonPos, new Vector2(520f, 150f), Color.FromHex("#E8772E"), "CLICK");
        var timer = Line("TimerText", TimerPos, "");
        var routine = Line("RoutineText", RoutinePos, "routine waits 0");
        var codec = Line("CodecText", CodecPos, "");
        var behaviour = panel.SceneObject.AddComponent<LuaBehaviour>();
        Util.CallMethod("HostPanel", "Bind", behaviour, button.SceneObject, frame, click, timer, routine, codec);
        timers.AddTimerEvent(new TimerInfo("HostPanel", new ScriptTimer()));
    }

    sealed class ScriptTimer : ITimerBehaviour
    {
        public void TimerUpdate() => Util.CallMethod("HostPanel", "OnTimer");
    }
}
