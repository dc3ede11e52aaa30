using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Tuning panel: four sliders rescale groups of scene objects live (buildings, resource objects, the
/// player, the main ground), each showing its value with two decimals. The sliders' value-changed events
/// are bound to the four operations in content.
/// </summary>
public sealed class SizeController : Component
{
    public UISlider buildingSlider = null!;
    public UISlider resourceSlider = null!;
    public UISlider playerSlider = null!;
    public UISlider MainGroundSlider = null!;
    public SceneObject[] buildings = [];
    public SceneObject player = null!;
    public SceneObject MainGround = null!;
    public SceneObject[] resources = [];
    public UIText buildingtxt = null!;
    public UIText resourcetxt = null!;
    public UIText playertxt = null!;
    public UIText maingroundtxt = null!;

    public void ChangeBuildingSizes() => Apply(buildingSlider, buildingtxt, buildings);
    public void ChangeResourceSizes() => Apply(resourceSlider, resourcetxt, resources);
    public void ChangePlayerSize() => Apply(playerSlider, playertxt, player);
    public void ChangeMainGroundSize() => Apply(MainGroundSlider, maingroundtxt, MainGround);

    private static void Apply(UISlider? slider, UIText? text, SceneObject[]? objects)
    {
        if (!slider.IsAlive()) return;
        float v = slider!.value;
        if (text.IsAlive()) text!.text = v.ToString("f2", CultureInfo.InvariantCulture);
        if (objects is null) return;
        foreach (var o in objects) Scale(o, v);
    }

    private static void Apply(UISlider? slider, UIText? text, SceneObject? single)
    {
        if (!slider.IsAlive()) return;
        float v = slider!.value;
        if (text.IsAlive()) text!.text = v.ToString("f2", CultureInfo.InvariantCulture);
        Scale(single, v);
    }

    private static void Scale(SceneObject? o, float v)
    {
        if (o.IsAlive()) o!.Transform.LocalScale = new System.Numerics.Vector3(v, v, v);
    }
}
