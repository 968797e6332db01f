using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// A GLSL program of one or more passes, and the global shader values every material sees when it does not set a
/// property of the same name itself. The device compiles a pass the first time it draws with it.
/// </summary>
public sealed class Shader : EngineObject
{
    public Shader(string name, params ShaderPass[] passes) : base(name)
    {
        if (passes.Length == 0) throw new ArgumentException("a shader needs at least one pass", nameof(passes));
        Passes = passes;
    }

    /// <summary>A one-pass shader from a fragment stage (and optionally a vertex stage).</summary>
    public static Shader FromGlsl(string name, string fragmentSource, string? vertexSource = null) =>
        new(name, new ShaderPass(fragmentSource, vertexSource));

    public IReadOnlyList<ShaderPass> Passes { get; }

    public static void SetGlobalTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        var globals = GraphicsDevice.Current.GlobalTextures;
        if (texture is null) globals.Remove(name);
        else globals[name] = texture;
    }

    public static Texture? GetGlobalTexture(string name) =>
        GraphicsDevice.Current.GlobalTextures.TryGetValue(name, out var t) && t.Exists() ? t : null;

    public static void SetGlobalFloat(string name, float value) => GraphicsDevice.Current.GlobalFloats[name] = value;

    public static float GetGlobalFloat(string name) => GraphicsDevice.Current.GlobalFloats.GetValueOrDefault(name);

    public static void SetGlobalVector(string name, Vector4 value) => GraphicsDevice.Current.GlobalVectors[name] = value;

    public static void SetGlobalMatrix(string name, Matrix4 value) => GraphicsDevice.Current.GlobalMatrices[name] = value;

    public static Matrix4 GetGlobalMatrix(string name) => GraphicsDevice.Current.GlobalMatrices.GetValueOrDefault(name);
}
