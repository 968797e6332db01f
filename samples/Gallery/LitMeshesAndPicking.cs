using System.Numerics;
using Quml.Engine;

namespace Quml.Samples;

/// <summary>
/// Lit meshes and picking: a cube, a sphere and a cylinder on a floor under a sun, each with a collider. Clicking
/// one lights it up in yellow (Physics.Pick through the camera); the sample itself picks the sphere at the start, so
/// its picture shows a picked object.
/// </summary>
public sealed class LitMeshesAndPicking : Sample
{
    public override string Name => "lit-meshes-picking";

    public override string Summary => "lit meshes on a floor; click one to pick it";

    public override void Build(GameEngine engine)
    {
        var camera = LookingAt(new Vector3(0, 3, -7), new Vector3(0, 0.4f, 0));
        Sun(new Vector3(0.4f, -1, 0.5f));
        Place("Floor", Primitives.Plane(12, 12), new Color(0.45f, 0.5f, 0.45f, 1), Vector3.Zero).SceneObject.AddComponent<PlaneCollider>().Size = new Vector2(12);
        Place("Cube", Primitives.Cube(), new Color(0.9f, 0.45f, 0.2f, 1), new Vector3(-2, 0.5f, 0)).SceneObject.AddComponent<BoxCollider>();
        Place("Sphere", Primitives.Sphere(0.6f), new Color(0.25f, 0.45f, 0.9f, 1), new Vector3(0, 0.6f, 0)).SceneObject.AddComponent<SphereCollider>().Radius = 0.6f;
        var cylinder = Place("Cylinder", Primitives.Cylinder(0.5f, 1.2f), new Color(0.6f, 0.3f, 0.7f, 1), new Vector3(2, 0.6f, 0));
        cylinder.SceneObject.AddComponent<MeshCollider>();
        var picker = camera.SceneObject.AddComponent<Picker>();
        picker.PickAt(camera.WorldToScreenPoint(new Vector3(0, 0.6f, 0)));
    }

    /// <summary>Picks what is under the pointer when it is pressed, and colours it; the floor is not picked out.</summary>
    sealed class Picker : ScriptComponent
    {
        MeshRenderer? _picked;
        Color _was;

        public void PickAt(Vector2 screen)
        {
            if (_picked.Exists()) _picked.Material!.Color = _was;
            _picked = null;
            if (!Physics.Pick(GetComponent<Camera>()!, screen, out var hit) || hit.SceneObject.Name == "Floor") return;
            _picked = hit.SceneObject.GetComponent<MeshRenderer>();
            if (_picked is null) return;
            _was = _picked.Material!.Color;
            _picked.Material.Color = new Color(1, 0.9f, 0.2f, 1);
        }

        protected override void OnUpdate()
        {
            if (Engine.Input.PrimaryPressedThisFrame) PickAt(Engine.Input.PointerPosition);
        }
    }
}
