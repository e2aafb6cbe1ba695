using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The debug panel: reads and writes any integer stored preference by key.</summary>
public sealed class PanelDebug : Component
{
    public InputField? inputKey;
    public InputField? inputVal;
    public string valType = "int";

    /// <summary>The panel's set and close buttons, bound when the panel is made.</summary>
    public Button? buttonSet;
    public Button? buttonClose;

    protected override void Awake()
    {
        inputKey?.OnEndEdit.AddListener(_ => KeyEndEdit());
        buttonSet?.OnClick.AddListener(SetValue);
        buttonClose?.OnClick.AddListener(Close);
    }

    /// <summary>Shows the integer stored under the typed key (0 when there is none).</summary>
    public void KeyEndEdit()
    {
        if (!DebugTools.Enabled || inputVal is null)
            return;
        inputVal.Text = "";
        string key = (inputKey?.Text ?? "").Trim();
        if (key.Length > 0)
            inputVal.Text = Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Stores the typed value under the typed key as an integer preference.</summary>
    public void SetValue()
    {
        if (!DebugTools.Enabled)
            return;
        string key = (inputKey?.Text ?? "").Trim();
        if (key.Length == 0)
            return;
        string value = (inputVal?.Text ?? "").Trim();
        if (valType != "int")
            return;
        string msg;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            Prefs.SetInt(key, v);
            msg = "Success";
        }
        else
            msg = "Invalid value";
        if (UIController.instance is { } ui)
            ui.ShowMsgDialog(msg, 2);
        else
            Log.Info(msg);
    }

    public void Close() => EngineObject.Destroy(SceneObject);

    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    public static readonly Color PanelColor = Color.FromHex("#FFF6E0");
    public static readonly Color Ink = Color.FromHex("#2B3A67");

    /// <summary>A plain debug panel on a canvas of its own, to open at the root of any scene.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("PanelDebug");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortOrder = 90;
        var shade = UIFactory.Stretched("Shade", root.Transform).SceneObject.AddComponent<Image>();
        shade.Color = Backdrop;
        var panel = UIFactory.Image("Panel", root.Transform, Vector2.Zero, new Vector2(900f, 760f), PanelColor, UISprites.RoundedRect);
        var title = UIFactory.Text("Title", panel.Transform, "Preferences", 64, Ink);
        title.RectTransform.AnchorMin = new Vector2(0f, 1f);
        title.RectTransform.AnchorMax = new Vector2(1f, 1f);
        title.RectTransform.SizeDelta = new Vector2(0f, 100f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, -80f);
        var d = root.AddComponent<PanelDebug>();
        d.inputKey = Field("Key", panel.Transform, new Vector2(0f, 130f), "key");
        d.inputVal = Field("Value", panel.Transform, new Vector2(0f, -20f), "value");
        d.buttonSet = UIFactory.Button("Set", panel.Transform, new Vector2(-190f, -220f), new Vector2(320f, 120f), Color.FromHex("#3DBB5C"), "Set");
        d.buttonClose = UIFactory.Button("Close", panel.Transform, new Vector2(190f, -220f), new Vector2(320f, 120f), Color.FromHex("#D9453B"), "Close");
        return root;
    }

    static InputField Field(string name, Transform parent, Vector2 position, string hint)
    {
        var back = UIFactory.Image(name, parent, position, new Vector2(760f, 110f), Color.White, UISprites.RoundedRect);
        var field = back.SceneObject.AddComponent<InputField>();
        var text = UIFactory.Text("Text", back.Transform, "", 52, Ink, TextAnchor.MiddleLeft);
        text.RectTransform.SizeDelta = new Vector2(-60f, 0f);
        var placeholder = UIFactory.Text("Hint", back.Transform, hint, 52, Color.FromHex("#A8A29A"), TextAnchor.MiddleLeft);
        placeholder.RectTransform.SizeDelta = new Vector2(-60f, 0f);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }
}
