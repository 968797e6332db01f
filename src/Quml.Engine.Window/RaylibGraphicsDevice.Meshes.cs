/*
 * Draws indexed triangle meshes directly through rlgl, outside the quad batch. BeginMeshes flushes
 * the quads, stores the view and turns depth testing on; each DrawMesh then uploads the mesh if it
 * changed, finds its program, sets state and uniforms and issues the draw; EndMeshes puts back the
 * state the quads rely on. _meshBlend and _meshCull remember the state last set, and _viewSerial
 * tells each program whether its scene uniforms are out of date. Buffers and programs live until
 * the mesh is destroyed or changed, or UnloadMeshes runs.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlBlendMode = Raylib_cs.BlendMode;
using RlShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Quml.Engine;

// Meshes: vertex arrays uploaded once per change, one program per shader pass with its uniform locations looked up
// once, and a draw loop that sets only what a draw changes and allocates nothing.
sealed unsafe partial class RaylibGraphicsDevice
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // raylib's names for the cull modes; the engine's front faces run clockwise, which OpenGL calls back faces.
    const int RlCullFront = 0, RlCullBack = 1;
    // raylib's shader attribute locations for position, texture coordinate, normal and colour.
    const uint AttribPosition = 0, AttribTexCoord = 1, AttribNormal = 2, AttribColor = 3;

    /// <summary>
    /// The OpenGL side of one Mesh. Version is the mesh version the buffers were filled from;
    /// Upload rebuilds them when it no longer matches.
    /// </summary>
    sealed class DeviceMesh
    {
        public uint Vao;
        /// <summary>
        /// In the order of the Attrib constants: position, texture coordinate, normal, colour.
        /// </summary>
        public readonly uint[] Buffers = new uint[4];
        public uint Indices;
        /// <summary>
        /// True for 4-byte indices, false for 2-byte ones.
        /// </summary>
        public bool Wide;
        /// <summary>
        /// Offsets are in bytes, as glDrawElements takes them, but SubCounts are in indices.
        /// </summary>
        public int[] SubOffsets = [];
        public int[] SubCounts = [];
        public int Version;
    }

    /// <summary>A compiled mesh pass and the locations of the uniforms every mesh draw sets.</summary>
    sealed class MeshProgram(Program program)
    {
        public readonly Program Program = program;
        /// <summary>
        /// A location is -1 when the shader does not use the uniform; the setters below skip those.
        /// </summary>
        public readonly int Mvp = program.Location("_MVP");
        public readonly int ObjectToWorld = program.Location("_ObjectToWorld");
        public readonly int NormalMatrix = program.Location("_NormalMatrix");
        public readonly int MainTex = program.Location(Material.MainTextureProperty);
        public readonly int Color = program.Location("_Color");
        public readonly int LightDirection = program.Location("_LightDirection");
        public readonly int LightColor = program.Location("_LightColor");
        public readonly int Ambient = program.Location(RenderSettings.AmbientColorProperty);
        public readonly int FogColor = program.Location(RenderSettings.FogColorProperty);
        public readonly int FogParams = program.Location(RenderSettings.FogParamsProperty);
        public readonly int CameraPosition = program.Location("_CameraPosition");
        public readonly int CausticsTex = program.Location(RenderSettings.CausticsTextureProperty);
        public readonly int CausticsMatrix = program.Location(RenderSettings.CausticsMatrixProperty);
        public readonly int CausticsParams = program.Location(RenderSettings.CausticsParamsProperty);
        public readonly int Time = program.Location("_Time");
        /// <summary>The view these scene uniforms were last set for (a program keeps its uniforms between draws).</summary>
        public int ViewSerial = -1;
    }

    /// <summary>
    /// Kept apart from _programs because a pass without a vertex stage gets the mesh vertex shader
    /// here, so the same pass can compile to a different program.
    /// </summary>
    readonly Dictionary<ShaderPass, MeshProgram> _meshPrograms = [];
    /// <summary>
    /// Holds what Upload created and FreeMesh has not yet released, so that UnloadMeshes can find
    /// it without the Mesh objects.
    /// </summary>
    readonly HashSet<DeviceMesh> _meshes = [];
    SceneView _view;
    /// <summary>
    /// Raised by each BeginMeshes. The first view is 1 and a new program starts at -1, so a new
    /// program is sure to receive the scene uniforms.
    /// </summary>
    int _viewSerial;
    bool _inMeshes;
    /// <summary>
    /// Null means the current OpenGL state is unknown, and the next SetState sets it whatever the
    /// material asks for.
    /// </summary>
    BlendMode? _meshBlend;
    CullMode? _meshCull;

    internal override void BeginMeshes(in SceneView view)
    {
        CheckOpen();
        if (!OpenGl.CanDrawElements) throw new InvalidOperationException("the OpenGL library has no glDrawElements");
        // Quads queued so far must be drawn before depth testing comes on, or they would be tested
        // and written as if they were part of the scene.
        Flush();
        _view = view;
        _viewSerial++;
        _inMeshes = true;
        _meshBlend = null;
        _meshCull = null;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    internal override void EndMeshes()
    {
        // Ending without a matching begin does nothing, so the quad state is not touched
        // needlessly.
        if (!_inMeshes) return;
        _inMeshes = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        // Clears only reach the depth buffer while it may be written.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        // Quads may be mirrored, which reverses their winding, so culling left on by a material
        // would make them vanish.
        Rlgl.DisableBackfaceCulling();
        // Two things need restoring: OpenGL's blend switch, which raylib does not track, and
        // raylib's own blend mode, which an additive material may have changed. Beginning and
        // ending a blend mode leaves raylib on alpha.
        Rlgl.EnableColorBlend();
        Rl.BeginBlendMode(RlBlendMode.Alpha);
        Rl.EndBlendMode();
    }

    internal override void ClearDepth()
    {
        CheckOpen();
        // Keeps the order of calls: what was queued before the clear is drawn before it.
        Flush();
        OpenGl.ClearDepth();
    }

    internal override void DrawMesh(in MeshDraw draw)
    {
        if (!_inMeshes) throw new InvalidOperationException("meshes are drawn between BeginMeshes and EndMeshes");
        var mesh = draw.Mesh;
        // Uploading comes first because it binds a vertex array of its own and leaves none bound;
        // the array for this draw is bound just before drawing.
        var data = Upload(mesh);
        var material = draw.Material;
        var program = MeshProgramFor(material.Shader);
        // The shader failed to compile and that has been logged, so the mesh is left out.
        if (program is null) return;
        SetState(material);
        // Has to precede the uniforms, since rlgl writes them into whichever program is in use.
        Rlgl.EnableShader(program.Program.Shader.Id);
        SetMeshUniforms(program, material, draw.ObjectToWorld);
        if (!Rlgl.EnableVertexArray(data.Vao)) return;
        OpenGl.DrawTriangles(data.SubCounts[draw.SubMesh], data.Wide, data.SubOffsets[draw.SubMesh]);
    }

    /// <summary>
    /// Changes OpenGL state only when it differs from the last draw, so sorting draws by material
    /// saves calls. Both caches start at null in BeginMeshes, because quads drawn in between may
    /// have changed the real state.
    /// </summary>
    void SetState(Material material)
    {
        if (_meshBlend != material.Blend)
        {
            _meshBlend = material.Blend;
            switch (material.Blend)
            {
                case BlendMode.Opaque:
                    Rlgl.DisableColorBlend();
                    Rlgl.EnableDepthMask();
                    break;
                case BlendMode.Alpha:
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendMode(RlBlendMode.Alpha);
                    // Blended surfaces are tested against depth but do not write it, so something
                    // drawn later behind them is not hidden.
                    Rlgl.DisableDepthMask();
                    break;
                case BlendMode.Additive:
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendMode(RlBlendMode.Additive);
                    Rlgl.DisableDepthMask();
                    break;
            }
        }
        if (_meshCull != material.Cull)
        {
            _meshCull = material.Cull;
            switch (material.Cull)
            {
                case CullMode.Off:
                    Rlgl.DisableBackfaceCulling();
                    break;
                case CullMode.Back:
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(RlCullFront);
                    break;
                case CullMode.Front:
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(RlCullBack);
                    break;
            }
        }
    }

    void SetMeshUniforms(MeshProgram p, Material material, in Matrix4 objectToWorld)
    {
        ref readonly var view = ref _view;
        // Scene values are sent once per program and view: 200 draws with one program in one view
        // send them once, but the matrices 200 times.
        if (p.ViewSerial != _viewSerial)
        {
            p.ViewSerial = _viewSerial;
            // A w of 0 marks a direction, while the camera position below carries 1 as a point.
            Vec4(p.LightDirection, new Vector4(view.LightDirection, 0));
            Vec4(p.LightColor, new Vector4(view.LightColor, 1));
            Vec4(p.Ambient, new Vector4(view.AmbientColor, 1));
            Vec4(p.FogColor, view.FogColor);
            // Packed as start, end, on or off: fog from 10 to 50 is sent as (10, 50, 1, 0).
            Vec4(p.FogParams, new Vector4(view.FogStart, view.FogEnd, view.FogEnabled ? 1 : 0, 0));
            Vec4(p.CameraPosition, new Vector4(view.CameraPosition, 1));
            Vec4(p.CausticsParams, new Vector4(view.CausticsWaterLevel, view.CausticsStrength, view.CausticsEnabled ? 1 : 0, 0));
            Mat(p.CausticsMatrix, view.CausticsMatrix);
            if (p.Time >= 0)
            {
                var t = view.Time;
                Rlgl.SetUniform(p.Time, &t, (int)UniformType.Float, 1);
            }
        }
        var toWorld = objectToWorld.ToNumerics();
        // The vertex stage takes column vectors; System.Numerics multiplies row vectors, so the order turns round.
        Mat(p.Mvp, Matrix4.FromNumerics(toWorld * view.ViewProjection.ToNumerics()));
        Mat(p.ObjectToWorld, objectToWorld);
        // The inverse transpose keeps normals at right angles to surfaces under uneven scaling: a
        // scale of (2, 1, 1) multiplies a normal's x by 0.5. A matrix without an inverse, such as
        // a zero scale on one axis, falls back to the identity. The inversion is skipped when the
        // shader does not ask for it.
        if (p.NormalMatrix >= 0)
            Mat(p.NormalMatrix, Matrix4x4.Invert(toWorld, out var inverse) ? Matrix4.FromNumerics(Matrix4x4.Transpose(inverse)) : Matrix4.Identity);
        // Set for each draw, white when the material has none, because the program would otherwise
        // keep the previous material's colour.
        Vec4(p.Color, material.Vectors.TryGetValue("_Color", out var colour) ? colour : Vector4.One);
        BindSampler(p.MainTex, 0, material.MainTexture);
        // Slots 0 and 1 are reserved for the main and caustics textures; a null texture makes
        // BindSampler use raylib's default one.
        BindSampler(p.CausticsTex, 1, view.CausticsEnabled ? view.CausticsTexture : null);
        if (!StandardShaders.IsLit(material.Shader)) SetMaterialValues(p.Program, material);
    }

    // Other shaders get the material's values by name, and globals where the material has none, as quads do.
    void SetMaterialValues(Program program, Material material)
    {
        // Continues after the two reserved slots. A number is used up for each texture passed on,
        // even when the shader has no such sampler.
        var slot = 2;
        foreach (var (name, texture) in material.Textures)
            if (name != Material.MainTextureProperty) BindSampler(program.Location(name), slot++, texture);
        foreach (var (name, texture) in GlobalTextures)
            if (!material.Textures.ContainsKey(name) && name != RenderSettings.CausticsTextureProperty) BindSampler(program.Location(name), slot++, texture);
        foreach (var (name, value) in material.Floats)
        {
            var loc = program.Location(name);
            // The address of a loop variable cannot be taken in C#, so the value is copied to a
            // local first.
            var v = value;
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)UniformType.Float, 1);
        }
        foreach (var (name, value) in material.Vectors)
            if (name != "_Color") Vec4(program.Location(name), value);
        foreach (var (name, value) in material.Matrices) Mat(program.Location(name), value);
    }

    void BindSampler(int location, int slot, Texture? texture)
    {
        if (location < 0) return;
        // Something is bound even for a missing or destroyed texture; otherwise the sampler would
        // read whatever an earlier draw left in the slot.
        var id = texture is not null && texture.Exists() && texture.DeviceData is DeviceTexture d ? d.Id : Rlgl.GetTextureIdDefault();
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        Rlgl.SetUniform(location, &slot, (int)UniformType.Int, 1);
        // Other texture calls expect slot 0 to be active.
        Rlgl.ActiveTextureSlot(0);
    }

    static void Vec4(int location, Vector4 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)UniformType.Vec4, 1);
    }

    static void Mat(int location, in Matrix4 m)
    {
        if (location < 0) return;
        Rlgl.SetUniformMatrix(location, RaylibMatrix.From(m));
    }

    /// <summary>
    /// Meshes use the first pass only. A failure is cached like a success, so the error is logged
    /// once and later calls return null at once.
    /// </summary>
    MeshProgram? MeshProgramFor(Shader shader)
    {
        var pass = shader.Passes[0];
        if (_meshPrograms.TryGetValue(pass, out var found)) return found.Program.Valid ? found : null;
        // Only the copy gets the standard vertex stage; the cache key stays the shader's own pass,
        // so the next lookup finds it.
        var source = pass.VertexSource is null ? pass with { VertexSource = StandardShaders.MeshVertex } : pass;
        var compiled = Rl.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        var valid = compiled.Id != 0 && compiled.Id != Rlgl.GetShaderIdDefault() && Rl.IsShaderValid(compiled);
        if (!valid) GameEngine.Log.Error($"shader {shader.Name} did not compile for meshes; meshes drawn with it are left out");
        var program = new MeshProgram(new Program(compiled, valid));
        _meshPrograms[pass] = program;
        return valid ? program : null;
    }

    /// <summary>
    /// Returns the mesh's buffers, reusing them while the version matches. A changed mesh is freed
    /// and rebuilt whole, never patched in place.
    /// </summary>
    DeviceMesh Upload(Mesh mesh)
    {
        if (mesh.DeviceData is DeviceMesh current && ReferenceEquals(mesh.DeviceOwner, this))
        {
            if (current.Version == mesh.Version) return current;
            FreeMesh(current);
        }
        else if (mesh.DeviceData is not null)
        {
            // Held by another device (an earlier window): that device's buffers are gone with its context.
            mesh.DeviceData = null;
        }
        mesh.Validate();
        var n = mesh.Vertices.Length;
        var data = new DeviceMesh { Version = mesh.Version, Wide = mesh.IndexFormat == MeshIndexFormat.UInt32 };
        data.Vao = Rlgl.LoadVertexArray();
        // The vertex array records the attribute setups and the index buffer bound from here on,
        // so it has to stay bound until the indices are loaded.
        Rlgl.EnableVertexArray(data.Vao);
        fixed (Vector3* p = mesh.Vertices)
            data.Buffers[0] = Buffer(p, n * sizeof(Vector3), AttribPosition, 3, GlFloat, false);
        // An attribute whose length differs from the vertex count is replaced as a whole: zero
        // texture coordinates, normals pointing up the Y axis, white colours. Each buffer
        // therefore covers all n vertices.
        var uv = mesh.UV.Length == n ? mesh.UV : new Vector2[n];
        fixed (Vector2* p = uv)
            data.Buffers[1] = Buffer(p, n * sizeof(Vector2), AttribTexCoord, 2, GlFloat, false);
        var normals = mesh.Normals.Length == n ? mesh.Normals : Filled(n, Vector3.UnitY);
        fixed (Vector3* p = normals)
            data.Buffers[2] = Buffer(p, n * sizeof(Vector3), AttribNormal, 3, GlFloat, false);
        var colors = mesh.Colors.Length == n ? mesh.Colors : Filled(n, new Color32(255, 255, 255, 255));
        fixed (Color32* p = colors)
            data.Buffers[3] = Buffer(p, n * sizeof(Color32), AttribColor, 4, GlUnsignedByte, true);

        var subs = mesh.SubMeshCount;
        data.SubOffsets = new int[subs];
        data.SubCounts = new int[subs];
        var total = 0;
        for (var s = 0; s < subs; s++) total += mesh.GetTriangles(s).Length;
        var size = data.Wide ? 4 : 2;
        // The submeshes share one buffer, one after the other. At least one index is allocated, so
        // a mesh without triangles still gives a real pointer and a buffer that is not empty.
        var indices = new byte[Math.Max(total, 1) * size];
        var at = 0;
        for (var s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            // With 2-byte indices and submeshes of 6 and 3 indices, the offsets are 0 and 12, the
            // counts 6 and 3, and the buffer holds 18 bytes.
            data.SubOffsets[s] = at * size;
            data.SubCounts[s] = tris.Length;
            if (data.Wide)
            {
                var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(indices.AsSpan(at * 4));
                for (var i = 0; i < tris.Length; i++) dst[i] = (uint)tris[i];
            }
            else
            {
                var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(indices.AsSpan(at * 2));
                // The cast keeps the low 16 bits, so an index must not exceed 65535 in this
                // format.
                for (var i = 0; i < tris.Length; i++) dst[i] = (ushort)tris[i];
            }
            at += tris.Length;
        }
        fixed (byte* p = indices) data.Indices = Rlgl.LoadVertexBufferElement(p, indices.Length, false);
        Rlgl.DisableVertexArray();
        mesh.DeviceData = data;
        mesh.DeviceOwner = this;
        _meshes.Add(data);
        return data;
    }

    /// <summary>
    /// Loads one attribute into a buffer of its own. Loading leaves the buffer bound, and the
    /// attribute setup that follows refers to the bound buffer, so the order is fixed. Stride 0
    /// means tightly packed; normalised maps bytes 0 to 255 onto 0 to 1.
    /// </summary>
    static uint Buffer(void* data, int bytes, uint attribute, int components, int type, bool normalised)
    {
        var id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(attribute, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute(attribute);
        return id;
    }

    static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    /// <summary>
    /// Leaves the Mesh's own reference alone: DestroyMesh clears it and Upload replaces it.
    /// </summary>
    void FreeMesh(DeviceMesh data)
    {
        _meshes.Remove(data);
        Rlgl.UnloadVertexArray(data.Vao);
        foreach (var b in data.Buffers) Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadVertexBuffer(data.Indices);
    }

    internal override void DestroyMesh(Mesh mesh)
    {
        // Buffers of another device, or of this one after disposal, are not freed here; the mesh
        // only forgets them.
        if (!_disposed && mesh.DeviceData is DeviceMesh data && ReferenceEquals(mesh.DeviceOwner, this)) FreeMesh(data);
        mesh.DeviceData = null;
        mesh.DeviceOwner = null;
    }

    void UnloadMeshes()
    {
        // Copied first, because FreeMesh removes entries from the set being walked.
        foreach (var data in _meshes.ToArray()) FreeMesh(data);
        foreach (var program in _meshPrograms.Values)
            if (program.Program.Valid) Rl.UnloadShader(program.Program.Shader);
        _meshPrograms.Clear();
    }
}
