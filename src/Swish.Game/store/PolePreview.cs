using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A hoop model shown inside a canvas (the hoop page and its cells). The copy keeps its hoop components, so the
/// decoration panels read its colours and decal places, but it has no body for the physics world and draws
/// nothing in 3D: its visible parts are merged into one mesh in the model's own space, which a canvas renderer
/// draws with every triangle of the hoop sorted by depth. The painted parts follow the hoop's colour material.
/// </summary>
public sealed class PolePreview : Component
{
    public const string ViewName = "preview";

    Mesh? mesh;
    BasketballPole? pole;
    Material? paintSource;
    (int start, int count)[] painted = [];
    Color baked;
    bool hasBaked;

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/> at the given local placement (Euler
    /// angles in degrees), with its child "ring" hidden.
    /// </summary>
    public static SceneObject Make(SceneObject template, Transform parent, Vector3 localPosition, float scale, Vector3 euler)
    {
        // Copied under a sleeping holder: nothing of the copy wakes before its colliders and cloth are gone.
        var hold = new SceneObject("hold");
        hold.SetActive(false);
        var model = EngineObject.Instantiate(template, hold.Transform);
        model.Name = template.Name;
        foreach (var c in model.GetComponentsInChildren<Collider>(true))
            EngineObject.DestroyImmediate(c);
        foreach (var c in model.GetComponentsInChildren<Cloth>(true))
            EngineObject.DestroyImmediate(c);
        foreach (var c in model.GetComponentsInChildren<NetMesh>(true))
            EngineObject.DestroyImmediate(c);
        foreach (var c in model.GetComponentsInChildren<Animator>(true))
            EngineObject.DestroyImmediate(c);
        CommonUtil.getChildByName(model, "ring", true)?.SetActive(false);
        model.Transform.LocalPosition = localPosition;
        model.Transform.LocalScale = new Vector3(scale, scale, scale);
        model.Transform.LocalRotation = Rotations.Euler(euler.X, euler.Y, euler.Z);
        var preview = model.AddComponent<PolePreview>();
        preview.Merge(model);
        model.Transform.SetParent(parent, worldPositionStays: false);
        EngineObject.Destroy(hold);
        return model;
    }

    /// <summary>Parts the picture leaves out: the board's box behind its face and the post's sleeve would
    /// fight the face and the post in a painter's sort; the net is cloth.</summary>
    static readonly string[] Skipped = ["board_back", "padding", "net"];

    void Merge(SceneObject model)
    {
        var colors = model.GetComponent<PoleColorsConfig>();
        paintSource = colors?.colorMat;
        var toModel = model.Transform.WorldToLocalMatrix;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tints = new List<Color>();
        var tris = new List<int>();
        var paintedRanges = new List<(int, int)>();
        // The board's face keeps its picture; every other part reads a plain white corner of it.
        Texture2D? board = null;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.Enabled = false;
            if (r.Mesh is not { } m || Array.IndexOf(Skipped, r.SceneObject.Name) >= 0 || !ShownUnder(r.SceneObject, model))
                continue;
            var tex = r.Material?.Texture;
            bool face = tex is { Name: "board" } && (board == null || ReferenceEquals(tex, board));
            if (face)
                board = tex;
            var toRoot = r.Transform.LocalToWorldMatrix * toModel;
            int first = verts.Count;
            var paint = (r.Material?.Color ?? Color.White) * (tex != null && !face ? Average(tex) : Color.White);
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                verts.Add(Vector3.Transform(m.Vertices[i], toRoot));
                normals.Add(i < m.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], toRoot)) : Vector3.UnitY);
                uvs.Add(face && i < m.UV.Length ? m.UV[i] : WhiteUv);
                tints.Add(m.Colors is { } mc && i < mc.Length ? mc[i] * paint : paint);
            }
            // The picture is seen from one side only: triangles turned away would show through the seams.
            var turn = model.Transform.LocalRotation;
            for (int t = 0; t + 2 < m.Triangles.Length; t += 3)
            {
                int a = first + m.Triangles[t], b = first + m.Triangles[t + 1], c = first + m.Triangles[t + 2];
                var facing = Vector3.Transform(normals[a] + normals[b] + normals[c], turn);
                if (facing.Z > 0.05f)
                    continue;
                tris.Add(a);
                tris.Add(b);
                tris.Add(c);
            }
            if (colors != null && Array.IndexOf(colors.renderers, r) >= 0)
                paintedRanges.Add((first, m.Vertices.Length));
        }
        mesh = new Mesh(model.Name + "_preview")
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = tints.ToArray(),
            Triangles = tris.ToArray(),
        };
        painted = paintedRanges.ToArray();
        var view = new SceneObject(ViewName, model.Transform).AddComponent<CanvasRenderer>();
        view.SetMesh(mesh);
        view.MaterialCount = 1;
        view.SetMaterial(new Material(Color.White, board, "preview"), 0);
        MakeDecals(model, toModel);
    }

    /// <summary>How wide a decal sticks on the board and on the post, in feet.</summary>
    public const float BoardDecalSize = 1.5f, PoleDecalSize = 0.8f;

    (PoleConfig.PoleDecalPosConfig place, CanvasRenderer view)[] decalViews = [];

    /// <summary>A sticker per decal place, drawn over the hoop at the place's anchor (facing as the anchor does).</summary>
    void MakeDecals(SceneObject model, Matrix4x4 toModel)
    {
        var cfg = model.GetComponent<PoleConfig>();
        if (cfg == null)
            return;
        var views = new List<(PoleConfig.PoleDecalPosConfig, CanvasRenderer)>();
        foreach (var place in cfg.decals)
        {
            // The places are plain records the copy shares with its template: find the copy's own anchor.
            if (place.posArr.Length == 0 || CommonUtil.getChildByName(model, place.posArr[0].Name, true) is not { } anchor)
                continue;
            var quad = MeshFactory.Quad(place.pos == PoleDecalPosType.POLE ? PoleDecalSize : BoardDecalSize, place.pos == PoleDecalPosType.POLE ? PoleDecalSize : BoardDecalSize);
            var toRoot = anchor.Transform.LocalToWorldMatrix * toModel;
            var v = quad.Vertices;
            var n = quad.Normals;
            for (int i = 0; i < v.Length; i++)
            {
                // A hair in front of the surface it sticks to.
                v[i] = Vector3.Transform(v[i] + new Vector3(0f, 0f, -0.02f), toRoot);
                if (i < n.Length)
                    n[i] = Vector3.Normalize(Vector3.TransformNormal(n[i], toRoot));
            }
            quad.MarkChanged();
            var view = new SceneObject("decal_" + place.pos, model.Transform).AddComponent<CanvasRenderer>();
            view.SetMesh(quad);
            view.MaterialCount = 1;
            views.Add((place, view));
        }
        decalViews = views.ToArray();
    }

    /// <summary>Shows a decal id at a place (0 takes the sticker off).</summary>
    public void ShowDecal(PoleDecalPosType pos, int decalId)
    {
        foreach (var (place, view) in decalViews)
        {
            if (place.pos != pos)
                continue;
            var material = decalId > 0 ? place.getMaterialById(decalId) : null;
            view.SetMaterial(material, 0);
            view.SceneObject.SetActive(material != null);
        }
    }

    int poleId;

    protected override void Awake() => poleId = GetComponent<PoleConfig>()?.poleId ?? 0;

    protected override void OnEnable()
    {
        var use = DataPoleDressUse.getInstance();
        foreach (var (place, _) in decalViews)
            ShowDecal(place.pos, use.getDecal(poleId, place.pos));
        NotificationCenter.getInstance().Register(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, OnChooseDressItem);
    }

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, OnChooseDressItem);

    // The page's model previews the decal chosen, as it does a colour; the cells keep the decals in use.
    void OnChooseDressItem(GenericDictionary bag)
    {
        if (bag.GetValueInt("type") != (int)PoleDressType.DECAL || ShopPoles.instance?.currentPole != SceneObject)
            return;
        ShowDecal((PoleDecalPosType)bag.GetValueInt("type_2"), bag.GetValueInt("id"));
    }

    /// <summary>A point of the board's picture that is plain white (its upper left, clear of the lines).</summary>
    static readonly Vector2 WhiteUv = new(0.22f, 0.7f);

    /// <summary>The mean colour of a small texture (the rim's paint), to tint a part that cannot keep it.</summary>
    static Color Average(Texture2D tex)
    {
        var p = tex.Pixels;
        double r = 0, g = 0, b = 0;
        int n = p.Length / 4;
        for (int i = 0; i < p.Length; i += 4)
        {
            r += p[i];
            g += p[i + 1];
            b += p[i + 2];
        }
        return n == 0 ? Color.White : new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255), 1f);
    }

    /// <summary>
    /// Active itself and every parent up to the model (the model sleeps while it is built). The hidden "ring" is
    /// the playing ring with its triggers; its rim still belongs in the picture.
    /// </summary>
    static bool ShownUnder(SceneObject o, SceneObject model)
    {
        for (var t = o.Transform; t != null && t != model.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf && t.SceneObject.Name != "ring")
                return false;
        return true;
    }

    /// <summary>The merged mesh (for tests and the cells).</summary>
    public Mesh? Mesh => mesh;

    protected override void Start()
    {
        pole = GetComponent<BasketballPole>();
        // A new model wears the hoop's colour in use (a colour asked for this frame still lands at its end).
        if (pole?.colorMat != null && GetComponent<PoleColorsConfig>() is { } colors)
            pole.colorMat.Color = colors.getColor(DataPoleDressUse.getInstance().getColor(poleId));
        Repaint();
    }

    // The hoop repaints its own copy of the colour material at the end of a frame; the mesh follows it here.
    protected override void LateUpdate() => Repaint();

    void Repaint()
    {
        var source = pole?.colorMat ?? paintSource;
        if (mesh?.Colors is not { } tints || source == null)
            return;
        var c = source.Color;
        if (hasBaked && c == baked)
            return;
        baked = c;
        hasBaked = true;
        foreach (var (start, count) in painted)
            for (int i = start; i < start + count; i++)
                tints[i] = c;
        mesh.MarkChanged();
    }

    /// <summary>The colour the painted parts show now.</summary>
    public Color PaintShown => baked;
}
