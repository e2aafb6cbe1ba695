using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>Where a hoop decoration goes.</summary>
/// <summary>The settings a hoop template carries; the configuration indexes the hoop templates by <see cref="poleId"/>.</summary>
public sealed class PoleConfig : Component
{
    /// <summary>One decal place of a hoop: its objects and the decal materials offered there (the first is the default).</summary>
    public sealed class PoleDecalPosConfig
    {
        public PoleDecalPosType pos;
        public SceneObject[] posArr = [];
        public Material[] materials = [];
        public Dictionary<int, Material> materialMap = new();

        public void InitMaterialMap()
        {
            foreach (var m in materials)
                materialMap[MaterialNameToId(m.Name)] = m;
        }

        public Material? getMaterialById(int dressId) =>
            materialMap.TryGetValue(dressId, out var m) ? m : materials.FirstOrDefault();

        /// <summary>The id in a decal material's name: the second field of the name split at "_".</summary>
        public static int MaterialNameToId(string name)
        {
            var parts = name.Split('_');
            return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
    }

    public int poleId;
    public float scale = 1f;
    public Vector3 pos;
    public PoleDecalPosConfig[] decals = [];

    protected override void OnEnable()
    {
        foreach (var d in decals)
            d.InitMaterialMap();
    }

    public PoleDecalPosConfig? getDecalPosConfig(PoleDecalPosType posType) => Array.Find(decals, d => d.pos == posType);
}
