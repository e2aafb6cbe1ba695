using Swish.Engine;
using Swish.Game;

namespace Corvane;

/// <summary>The scripts' panels, registered as "PanelManager": made from bundle templates under one kept canvas.</summary>
public sealed class PanelManager
{
    Transform? parent;

    /// <summary>The canvas the panels go under, made on first use and kept across scene loads.</summary>
    public Transform Parent
    {
        get
        {
            if (parent is { IsAlive: true })
                return parent;
            var canvas = UIFactory.Canvas("PanelRoot", sortOrder: 100);
            SceneManager.KeepAcrossLoads(canvas.SceneObject);
            return parent = canvas.Transform;
        }
    }

    /// <summary>Opens the template name + "Panel" of the bundle <paramref name="name"/> and hands the new object to <paramref name="func"/>.</summary>
    public SceneObject? CreatePanel(string name, LuaFunction? func = null)
    {
        var assetName = name + "Panel";
        var prefab = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.LoadAsset<SceneObject>(name, assetName);
        if (prefab is null)
        {
            Log.At(LogLevel.Error, "PanelManager.CreatePanel", "PanelManager.CreatePanel prefab not found " + name + " " + assetName);
            return null;
        }
        var go = EngineObject.Instantiate(prefab, Parent);
        go.Name = assetName;
        go.Layer = 0;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.AddComponent<LuaBehaviour>();
        if (func is not null)
        {
            func.Call(go);
            Log.Warning("CreatePanel::>> " + name + " " + go.Name);
        }
        return go;
    }

    public void ClosePanel(string name)
    {
        if (parent is not { IsAlive: true })
            return;
        var panel = parent.Find(name + "Panel");
        if (panel != null)
            EngineObject.Destroy(panel.SceneObject);
    }
}
