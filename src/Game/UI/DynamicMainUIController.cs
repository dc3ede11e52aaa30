using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>The HUD: one counter widget per resource type showing the player's carried count.</summary>
public sealed class DynamicMainUIController : Component, IContentCheck
{
    [SerializeField] internal SceneObject ResourceUIPrefab = null!;
    [SerializeField] internal Transform UIParentTransform = null!;
    internal ResourceUI[] resourceUIs = Array.Empty<ResourceUI>();

    /// <summary>Creates one widget per resource data entry of the game manager, in type order, each showing 0.</summary>
    public void InitializeUI()
    {
        var datas = GameManager.Instance!.ResourceDatas;
        resourceUIs = new ResourceUI[datas.Length];
        for (int i = 0; i < resourceUIs.Length; i++)
        {
            var widget = Instantiate(ResourceUIPrefab, UIParentTransform, false);
            var ui = widget.GetComponent<ResourceUI>()
                ?? throw new InvalidOperationException($"the counter template '{ResourceUIPrefab.Name}' has no ResourceUI on its root");
            resourceUIs[i] = ui;
            ui.UpdateCurrentCount(0, "");
            ui.UpdateIcon(datas[i].ResourceIcon);
        }
    }

    public void UpdateResourceUI(int id, int count) => resourceUIs[id].UpdateCurrentCount(count, "");

    /// <summary>Hides a raw-resource widget; product widgets always stay.</summary>
    public void CloseResourceUI(int id)
    {
        if (id < ResourceData.RawTypeCount) resourceUIs[id].SceneObject.SetActive(false);
    }

    public void OpenResourceUI(int id) => resourceUIs[id].SceneObject.SetActive(true);

    public void CheckContent(ContentCheck check)
    {
        if (ResourceUIPrefab is null) check.Fail(nameof(ResourceUIPrefab), "the counter widget template is not set");
        else if (ResourceUIPrefab.GetComponent<ResourceUI>() is null)
            check.Fail(nameof(ResourceUIPrefab), $"the template '{ResourceUIPrefab.Name}' has no ResourceUI on its root");
        if (UIParentTransform is null) check.Fail(nameof(UIParentTransform), "the parent of the widgets is not set");
    }
}
