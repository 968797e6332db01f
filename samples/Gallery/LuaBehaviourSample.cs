using System.Numerics;
using System.Text;
using Quml.Engine;

namespace Quml.Samples;

/// <summary>
/// A Lua behaviour: a game's Lua state (LuaGame) over scripts held in memory, and three cubes each running the module
/// "sample.spinner", which turns its object and bobs it on its own phase. The script is the whole behaviour; the C#
/// side only places the objects.
/// </summary>
public sealed class LuaBehaviourSample : Sample
{
    public override string Name => "lua-behaviour";

    public override string Summary => "cubes turned and bobbed by a Lua behaviour";

    const string Spinner = """
        -- Turns the object about its up axis and bobs it; the phase comes from where it stands.
        local Spinner = {}

        function Spinner:start()
            self.rest = self.transform.position
            self.phase = self.rest.x
        end

        function Spinner:update(dt)
            local t = Time.time + self.phase
            self.transform.rotation = Quaternion.angle_axis(t * 90, Vector3(0, 1, 0))
            self.transform.position = self.rest + Vector3(0, math.sin(t * 3) * 0.3, 0)
        end

        return Spinner
        """;

    /// <summary>Scripts by location, from memory.</summary>
    sealed class MemoryScripts(Dictionary<string, string> scripts) : ILuaScriptSource
    {
        public string Description => "the sample's scripts";

        public byte[]? Read(string location, out string? error)
        {
            error = null;
            return scripts.TryGetValue(location, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        }
    }

    public override void Build(GameEngine engine)
    {
        LookingAt(new Vector3(0, 2, -6), new Vector3(0, 0.5f, 0));
        Sun(new Vector3(-0.3f, -1, 0.6f));
        var holder = new SceneObject("Lua");
        holder.SetActive(false);
        holder.AddComponent<LuaGame>().Scripts = new MemoryScripts(new() { ["sample/spinner.lua"] = Spinner });
        holder.SetActive(true);
        var colours = new[] { new Color(0.9f, 0.3f, 0.3f, 1), new Color(0.3f, 0.8f, 0.4f, 1), new Color(0.3f, 0.5f, 0.9f, 1) };
        for (var i = 0; i < 3; i++)
        {
            var cube = Place("Cube " + i, Primitives.Cube(0.9f), colours[i], new Vector3(-2 + i * 2, 0.6f, 0)).SceneObject;
            // A component is created when it is added to an active object: the script is named before that.
            cube.SetActive(false);
            cube.AddComponent<LuaBehaviour>().script = "sample.spinner";
            cube.SetActive(true);
        }
    }
}
