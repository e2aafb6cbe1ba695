using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Builds a template from a bundle's JSON description of an object tree: each node has a "name" and may have
/// "rect" (anchorMin, anchorMax, position, size, pivot), "image" (sprite "bundle/asset", color, fill), "text"
/// (value, size, color), "button", "input" (a text box over its child texts "text" and "hint", with "limit"),
/// "active" and "children".
/// </summary>
public static class PrefabBuilder
{
    public delegate Sprite? SpriteLookup(string bundle, string asset);

    public static SceneObject Build(byte[] json, SpriteLookup sprites)
    {
        using var doc = JsonDocument.Parse(json);
        var root = SceneObject.CreateTemplate(Name(doc.RootElement));
        Fill(root, doc.RootElement, sprites);
        return root;
    }

    static string Name(JsonElement node) =>
        node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";

    static void Fill(SceneObject o, JsonElement node, SpriteLookup sprites)
    {
        if (node.TryGetProperty("rect", out var rect))
        {
            var rt = o.AddComponent<RectTransform>();
            if (rect.TryGetProperty("anchorMin", out var v))
                rt.AnchorMin = Vec(v);
            if (rect.TryGetProperty("anchorMax", out v))
                rt.AnchorMax = Vec(v);
            if (rect.TryGetProperty("pivot", out v))
                rt.Pivot = Vec(v);
            if (rect.TryGetProperty("size", out v))
                rt.SizeDelta = Vec(v);
            if (rect.TryGetProperty("position", out v))
                rt.AnchoredPosition = Vec(v);
        }
        if (node.TryGetProperty("image", out var image))
        {
            var img = o.AddComponent<Image>();
            if (image.TryGetProperty("color", out var c))
                img.Color = Color.FromHex(c.GetString() ?? "#FFFFFF");
            if (image.TryGetProperty("sprite", out var s) && s.GetString() is { } path)
            {
                var slash = path.IndexOf('/');
                img.Sprite = slash > 0 ? sprites(path[..slash], path[(slash + 1)..]) : null;
                if (img.Sprite is null)
                    Log.At(LogLevel.Error, "PrefabBuilder", "no sprite " + path);
            }
            if (image.TryGetProperty("fill", out var f))
            {
                img.Type = Image.ImageType.Filled;
                img.Method = Image.FillMethod.Horizontal;
                img.FillAmount = f.GetSingle();
            }
        }
        if (node.TryGetProperty("text", out var text))
        {
            var t = o.AddComponent<Text>();
            t.Value = text.TryGetProperty("value", out var tv) ? tv.GetString() ?? "" : "";
            if (text.TryGetProperty("size", out var ts))
                t.FontSize = ts.GetInt32();
            t.Color = text.TryGetProperty("color", out var tc) ? Color.FromHex(tc.GetString() ?? "#FFFFFF") : Color.White;
            t.Alignment = TextAnchor.MiddleCenter;
        }
        if (node.TryGetProperty("button", out _))
            o.AddComponent<Button>();
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
            o.SetActive(false);
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                Fill(new SceneObject(Name(child), o.Transform), child, sprites);
        }
        // After the children: a text box's value and hint are child texts named by "text" and "hint".
        if (node.TryGetProperty("input", out var input))
        {
            var field = o.AddComponent<InputField>();
            field.TextComponent = ChildText(o, input, "text");
            field.Placeholder = ChildText(o, input, "hint");
            if (input.TryGetProperty("limit", out var limit))
                field.CharacterLimit = limit.GetInt32();
        }
    }

    static Text? ChildText(SceneObject o, JsonElement input, string key) =>
        input.TryGetProperty(key, out var name) && name.GetString() is { } path ? o.Transform.Find(path)?.SceneObject.GetComponent<Text>() : null;

    static Vector2 Vec(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle());
}
