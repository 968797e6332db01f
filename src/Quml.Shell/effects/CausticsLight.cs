using Quml.Engine;

/// <summary>
/// Hands a projector light's matrix to the lit shader of 3D scenes: every frame, after the game's updates,
/// <see cref="orviLight.outer"/> becomes the global caustics matrix, with <see cref="texture"/> as the caustics
/// texture, so that every surface below <see cref="waterLevel"/> inside the projector's view is lit by it. Disabling
/// the component turns the caustics off.
/// </summary>
public class CausticsLight : ScriptComponent
{
    public orviLight? light;
    public Texture? texture;
    public float waterLevel;
    public float strength = 0.6f;

    protected override void OnLateUpdate()
    {
        if (!light.Exists() || !texture.Exists())
        {
            RenderSettings.Caustics = false;
            return;
        }
        RenderSettings.CausticsMatrix = light.outer;
        RenderSettings.CausticsTexture = texture;
        RenderSettings.CausticsWaterLevel = waterLevel;
        RenderSettings.CausticsStrength = strength;
        RenderSettings.Caustics = true;
    }

    protected override void OnDisabled() => RenderSettings.Caustics = false;
}
