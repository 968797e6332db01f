/*
 * Draws text lines and textured quads through raylib's batch, with or without a material's shader
 * passes, and copies between render textures. A quad with a material takes one trip per pass: its
 * program is looked up or compiled, the blend state set, the shader begun, the uniforms sent, the
 * corners emitted, then shader and blend are undone in that order. Programs stay cached until
 * UnloadPrograms. Positions arrive counted from the bottom of the current target and are flipped
 * here to raylib's y-down pixels, so the target has to be set before drawing.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlBlendMode = Raylib_cs.BlendMode;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Quml.Engine;

// Quads, materials and their uniforms.
sealed unsafe partial class RaylibGraphicsDevice
{
    sealed class Program(RlShader shader, bool valid)
    {
        public RlShader Shader = shader;
        public readonly bool Valid = valid;
        /// <summary>
        /// Holds misses too: a name the shader lacks is stored as -1, so raylib is asked once per
        /// name and program.
        /// </summary>
        public readonly Dictionary<string, int> Locations = [];

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out var loc)) Locations[name] = loc = Rl.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    // Keyed by the pass's sources, so passes with the same GLSL share one program.
    readonly Dictionary<ShaderPass, Program> _programs = [];

    /// <summary>A plain copy between render textures (or to the screen) is a framebuffer blit, without a draw.</summary>
    internal override void FullScreenPass(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        // A material needs a real draw, a plain texture source is left to the base pass, and
        // without CanBlit the framebuffer entry pointers are null and must not be called.
        if (material is not null || source is not RenderTexture from || !OpenGl.CanBlit)
        {
            base.FullScreenPass(source, destination, material, pass);
            return;
        }
        SetTarget(destination);
        // The blit goes straight to OpenGL, past raylib's batch; quads still queued would
        // otherwise be drawn after it, over the copy.
        Flush();
        var to = destination is null ? 0u : Data(destination).Framebuffer;
        var (w, h) = destination is null ? (ScreenWidth, ScreenHeight) : (destination.Width, destination.Height);
        // The last argument binds the destination again, so later draws go on landing there.
        OpenGl.BlitFramebuffer(Data(from).Framebuffer, from.Width, from.Height, to, w, h, to);
    }

    internal override void DrawText(string text, Vector2 origin, float size, Color color)
    {
        CheckOpen();
        var targetHeight = _target?.Height ?? ScreenHeight;
        // The origin is the line's lower-left corner, while the fonts want the upper-left in
        // y-down pixels: at height 720, origin.Y 100 and size 20 give 720 - 120 = 600.
        _fonts.Draw(text, new Vector2(origin.X, targetHeight - (origin.Y + size)), size, color);
    }

    /// <summary>
    /// Measuring can change graphics state: a character not yet in its atlas flushes the batch and
    /// rebuilds that atlas.
    /// </summary>
    public override float MeasureText(string text, float size) => _fonts.Measure(text, size);

    internal override void PrepareText(IReadOnlyList<string> texts) => _fonts.Prepare(texts);

    internal override void DrawQuad(in QuadDraw quad)
    {
        CheckOpen();
        var targetHeight = _target?.Height ?? ScreenHeight;
        var textureId = quad.Texture is null ? Rlgl.GetTextureIdDefault() : Data(quad.Texture).Id;
        if (quad.Material is not { } material)
        {
            BeginBlend(quad.Blend);
            Emit(quad, textureId, targetHeight);
            EndBlend(quad.Blend);
            return;
        }
        var passes = material.Shader.Passes;
        // A negative pass means all of them: with three passes, -1 runs 0 to 2, while 1 runs only
        // 1.
        int first = quad.Pass < 0 ? 0 : quad.Pass, last = quad.Pass < 0 ? passes.Count - 1 : quad.Pass;
        for (var p = first; p <= last; p++)
        {
            var program = ProgramFor(material.Shader, p);
            // The blend state goes first: changing it draws the batch, which forgets the samplers set for it.
            BeginBlend(quad.Blend);
            if (program.Valid)
            {
                // Beginning the shader can draw the batch too, so the samplers are set only after
                // it.
                Rl.BeginShaderMode(program.Shader);
                SetUniforms(program, material, quad);
            }
            Emit(quad, textureId, targetHeight);
            // Going back to the default shader draws the batch, so this quad uses its own uniforms
            // before the next one overwrites them, and does so while its blend state still holds.
            if (program.Valid) Rl.EndShaderMode();
            EndBlend(quad.Blend);
        }
    }

    static void Emit(in QuadDraw q, uint textureId, int targetHeight)
    {
        var uv = q.TexCoords;
        var tint = (Color32)q.Tint;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(tint.r, tint.g, tint.b, tint.a);
        Rlgl.Normal3f(0, 0, 1);
        // raylib draws with the origin at the upper left; the engine's corners count from the lower left.
        Rlgl.TexCoord2f(uv.X, uv.W);
        // With a target 720 high, a corner at y 700 lands at 20. The corners run counter-clockwise
        // on screen, the order raylib takes as front-facing.
        Rlgl.Vertex2f(q.UpperLeft.X, targetHeight - q.UpperLeft.Y);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(q.LowerLeft.X, targetHeight - q.LowerLeft.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y);
        Rlgl.Vertex2f(q.LowerRight.X, targetHeight - q.LowerRight.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W);
        Rlgl.Vertex2f(q.UpperRight.X, targetHeight - q.UpperRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void BeginBlend(BlendMode blend)
    {
        switch (blend)
        {
            case BlendMode.Opaque:
                // DisableColorBlend acts at once and does not draw the batch, so earlier quads are
                // flushed first to keep their blending; raylib's own blend mode call does that
                // itself. Other blend values leave the current state alone.
                Flush();
                Rlgl.DisableColorBlend();
                break;
            case BlendMode.Additive:
                Rl.BeginBlendMode(RlBlendMode.Additive);
                break;
        }
    }

    static void EndBlend(BlendMode blend)
    {
        switch (blend)
        {
            case BlendMode.Opaque:
                // Draws the opaque quad while blending is still off.
                Flush();
                Rlgl.EnableColorBlend();
                break;
            case BlendMode.Additive:
                Rl.EndBlendMode();
                break;
        }
    }

    Program ProgramFor(Shader shader, int pass)
    {
        var source = shader.Passes[pass];
        // Failed programs are cached as well, so a broken pass is compiled and logged once, not at
        // each draw.
        if (_programs.TryGetValue(source, out var program)) return program;
        Flush();
        var compiled = Rl.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        // raylib can hand back its default shader when compiling fails, so a nonzero id alone does
        // not prove success.
        var valid = compiled.Id != 0 && compiled.Id != Rlgl.GetShaderIdDefault() && Rl.IsShaderValid(compiled);
        if (!valid)
        {
            // The pass still draws, plainly, so a broken shader shows as a missing effect rather than a black screen.
            GameEngine.Log.Error($"shader {shader.Name} pass {pass} did not compile; it draws its texture unchanged");
        }
        else
        {
            var main = Rl.GetShaderLocation(compiled, Material.MainTextureProperty);
            // The batch binds the quad's texture to the sampler in this slot; pointing it at the
            // main texture property lets the shader see what Emit sets.
            if (main >= 0) compiled.Locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo] = main;
        }
        program = new Program(compiled, valid);
        _programs[source] = program;
        return program;
    }

    /// <summary>
    /// Must run while the program's shader mode is on. Floats, vectors and matrices go globals
    /// first, so a material's value of the same name overwrites the global one. For textures the
    /// global is skipped instead, since each bound texture takes one of the batch's few sampler
    /// slots.
    /// </summary>
    void SetUniforms(Program program, Material material, in QuadDraw quad)
    {
        var shader = program.Shader;
        foreach (var (name, texture) in material.Textures)
            if (name != Material.MainTextureProperty) BindTexture(program, name, texture);
        foreach (var (name, texture) in GlobalTextures)
            if (!material.Textures.ContainsKey(name)) BindTexture(program, name, texture);
        foreach (var (name, value) in GlobalFloats) SetFloat(program, name, value);
        foreach (var (name, value) in material.Floats) SetFloat(program, name, value);
        foreach (var (name, value) in GlobalVectors) SetVector(program, name, value);
        foreach (var (name, value) in material.Vectors) SetVector(program, name, value);
        foreach (var (name, value) in GlobalMatrices) SetMatrix(program, name, value);
        foreach (var (name, value) in material.Matrices) SetMatrix(program, name, value);
        // A quad whose matrix was left at default would collapse to a point if the shader used it,
        // so it gets the identity.
        SetMatrix(program, "_ObjectToWorld", quad.ObjectToWorld == default ? Matrix4.Identity : quad.ObjectToWorld);
        if (GameEngine.HasCurrent) SetFloat(program, "_Time", (float)GameEngine.Time.GameTime);
        var w = _target?.Width ?? ScreenWidth;
        var h = _target?.Height ?? ScreenHeight;
        // Size and texel size of the current target: 1280 by 720 gives (1280, 720, 0.00078,
        // 0.00139).
        SetVector(program, "_ScreenParams", new Vector4(w, h, 1f / w, 1f / h));
    }

    void BindTexture(Program program, string name, Texture texture)
    {
        if (!texture.Exists() || texture.DeviceData is not DeviceTexture data) return;
        var loc = program.Location(name);
        if (loc < 0) return;
        Rl.SetShaderValueTexture(program.Shader, loc, new RlTexture { Id = data.Id, Width = texture.Width, Height = texture.Height, Mipmaps = data.Mipmaps, Format = data.Format });
    }

    static void SetFloat(Program program, string name, float value)
    {
        var loc = program.Location(name);
        // Globals are offered to each program, so a name the shader does not declare is skipped
        // quietly.
        if (loc >= 0) Rl.SetShaderValue(program.Shader, loc, value, Raylib_cs.ShaderUniformDataType.Float);
    }

    static void SetVector(Program program, string name, Vector4 value)
    {
        var loc = program.Location(name);
        if (loc >= 0) Rl.SetShaderValue(program.Shader, loc, value, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    static void SetMatrix(Program program, string name, Matrix4 m)
    {
        var loc = program.Location(name);
        if (loc < 0) return;
        Rl.SetShaderValueMatrix(program.Shader, loc, RaylibMatrix.From(m));
    }

    void UnloadPrograms()
    {
        foreach (var program in _programs.Values)
            if (program.Valid) Rl.UnloadShader(program.Shader);
        _programs.Clear();
    }
}
