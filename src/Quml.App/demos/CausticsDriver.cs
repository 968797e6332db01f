using Quml.Engine;

namespace Quml.App.Demos;

/// <summary>Hands the projector light's matrix to the caustics material every frame.</summary>
public sealed class CausticsDriver : ScriptComponent
{
    public orviLight? Light { get; set; }

    public Material? Material { get; set; }

    protected override void OnLateUpdate()
    {
        if (Light.Exists() && Material.Exists()) Material.SetMatrix("_Outer", Light.outer);
    }
}
