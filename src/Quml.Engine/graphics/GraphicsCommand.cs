namespace Quml.Engine;

/// <summary>What a <see cref="MemoryGraphicsDevice"/> was asked to do, kept so that headless runs can be checked.</summary>
public enum GraphicsCommandKind { Clear, Quad, Pass, Text, Mesh }

/// <summary>
/// One recorded command: its target (null: the screen), source texture, material and pass, and for passes the
/// textures the material and the globals held at that moment, for text its characters, the lower-left corner of its
/// line (screen pixels), its size and the colour of its outline, and for meshes the whole draw (mesh, sub-mesh, matrices, render state and the
/// camera's view).
/// </summary>
public sealed record GraphicsCommand(
    GraphicsCommandKind Kind,
    RenderTexture? Target,
    Texture? Source,
    Material? Material,
    int Pass,
    IReadOnlyDictionary<string, Texture>? MaterialTextures,
    IReadOnlyDictionary<string, Texture>? GlobalTextures,
    string? Text = null,
    System.Numerics.Vector2 Origin = default,
    float Size = 0,
    MeshDrawRecord? MeshDraw = null,
    Color? Outline = null);
