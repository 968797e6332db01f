using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// A model of the package as the packer's glTF importer made it (the template at its location, with its mesh and
/// materials): placed as often as the scene needs, each placement an object with a mesh renderer that shares the
/// mesh and materials. When the model is loaded again (an author saved it), every placement takes the new mesh and
/// materials where it stands.
/// </summary>
public sealed class SceneModel
{
    readonly List<MeshRenderer> _placed = [];

    public SceneModel(string location, Mesh mesh, Material[] materials)
    {
        Location = location;
        Mesh = mesh;
        Materials = materials;
    }

    public string Location { get; }

    public Mesh Mesh { get; private set; }

    public Material[] Materials { get; private set; }

    /// <summary>The first mesh renderer of an instance of the model's template: what a placement draws.</summary>
    public static SceneModel? From(string location, SceneObject instance)
    {
        var renderer = instance.GetComponentInChildren<MeshRenderer>();
        return renderer?.Mesh is null ? null : new SceneModel(location, renderer.Mesh, renderer.Materials.ToArray());
    }

    /// <summary>Places the model in the scene: an object with a mesh renderer.</summary>
    public MeshRenderer Place(string objectName, Vector3 position, Quaternion? rotation = null, float scale = 1, Transform? parent = null)
    {
        var o = new SceneObject(objectName);
        if (parent is not null) o.Transform.SetParent(parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh;
        r.Materials = Materials;
        _placed.RemoveAll(p => !p.Exists());
        _placed.Add(r);
        return r;
    }

    /// <summary>Takes the mesh and materials of a newer load of the same model, into every placement that still exists.</summary>
    public void Replace(SceneModel newer)
    {
        Mesh = newer.Mesh;
        Materials = newer.Materials;
        _placed.RemoveAll(p => !p.Exists());
        foreach (var r in _placed)
        {
            r.Mesh = Mesh;
            r.Materials = Materials;
        }
    }
}
