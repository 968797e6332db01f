namespace Quml.Engine;

/// <summary>
/// One pass of a shader: GLSL 330 sources. The fragment stage receives <c>fragTexCoord</c> (0..1, origin at the lower
/// left) and <c>fragColor</c>, samples the pass's main texture as <c>_MainTex</c> (or <c>texture0</c>) and writes
/// <c>finalColor</c>. A null vertex source takes the device's standard vertex stage.
/// </summary>
public sealed record ShaderPass(string FragmentSource, string? VertexSource = null);
