/*
 * Holds one set of colours and paints it onto the body materials, the rim materials and the rear
 * wheel's skid smoke. The single-colour setters leave the stored set unchanged, so the next Apply
 * paints over them.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

/// <summary>Paints a bike in the player's body, rim and smoke colours.</summary>
public sealed class MotorVisual : Behaviour
{
    public List<Material> skinMaterials = new();
    public List<Material> rimMaterials = new();
    public int shaderId_Color = Shader.PropertyToID("_Color");
    public BikeCustomizeData customizeData = new();

    public void SetCustomizeData(BikeCustomizeData data)
    {
        customizeData = data;
        Apply();
    }

    public void Apply()
    {
        SetBodyColor(customizeData.bodyColor);
        SetRimColor(customizeData.rimColor);
        SetSmokeColor(customizeData.smokeColor);
    }

    public void SetBodyColor(Color color)
    {
        foreach (var m in skinMaterials)
            if (m != null) m.SetColor(shaderId_Color, color);
    }

    public void SetRimColor(Color color)
    {
        foreach (var m in rimMaterials)
            if (m != null) m.SetColor(shaderId_Color, color);
    }

    public void SetSmokeColor(Color color)
    {
        // The smoke system exists only after the rear wheel effect's Initialize has built it from
        // a template. Before that the colour is dropped here, and Apply has to run again later.
        var pfx = GetComponent<MotorBikeController>()?.rearWheelFrictionEffect.skidPFXInstance;
        if (pfx != null) pfx.main.startColor = color;
    }
}
