using Swish.Engine;

namespace Swish.Game;

/// <summary>The ball page's turning ball, wearing the skin of the ball last selected.</summary>
public sealed class ShopBalls : Component
{
    /// <summary>The ball drawn in the canvas (a canvas renderer holding a sphere).</summary>
    public SceneObject? ball;
    public StoreLayerManager? storeMgr;

    [NonSerialized] CanvasRenderer? view;

    protected override void Start() => UpdateBall(DataDressUse.getInstance().getDress(DressType.BALL, 0));

    protected override void OnEnable() => NotificationCenter.getInstance().Register("shop_select", OnSelect);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("shop_select", OnSelect);

    void OnSelect(GenericDictionary e) => UpdateBall(e.GetValueInt("id"));

    /// <summary>The material the preview wears now.</summary>
    public Material? Wearing => (view ??= ball?.GetComponent<CanvasRenderer>())?.GetMaterial(0);

    public void UpdateBall(int id)
    {
        var materials = BSKGameConfig.instance?.ballMaterials;
        if (ball == null || materials == null || id < 1 || id > materials.Length)
            return;
        var material = materials[id - 1];
        if (ReferenceEquals(Wearing, material))
            return;
        ball.SetActive(true);
        view ??= ball.GetComponent<CanvasRenderer>();
        if (view != null)
        {
            view.MaterialCount = 1;
            view.SetMaterial(material, 0);
        }
    }

    protected override void Update() => ball?.Transform.Rotate(new Vector3(30f * Time.DeltaTime, 0f, 0f));
}
