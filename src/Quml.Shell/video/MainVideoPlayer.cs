using Quml.Engine;

/// <summary>A component of the video subsystem with no fields and no behaviour.</summary>
public class MainVideoPlayer : ScriptComponent
{
    protected override void OnStart() { }

    protected override void OnUpdate() { }
}
