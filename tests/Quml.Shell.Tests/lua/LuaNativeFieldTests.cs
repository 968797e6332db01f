/*
 * Compares what Lua sees of a transform with what C# sees, then checks how several Lua behaviours
 * share one frame. The transform tests hand an object to Lua with Lua.Run(name, object), act on
 * one side and read the result on the other, for a root, a child and a destroyed object. The
 * behaviour tests put a module into Scripts first, then Spawn objects that use it and step the
 * game with RunFrames. Spawn order matters there, because the expected update order follows it.
 * Errors collects what the scripts raise, so an empty or single-entry check closes most tests.
 */
using System.Globalization;
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>
/// Transform values that the binding reads and writes in the transform's native block, and behaviours whose updates
/// run several to a native call: the answers are the engine's in every case.
/// </summary>
public sealed class LuaNativeFieldTests : LuaGameTest
{
    /// <summary>
    /// The text is parsed as a double and then narrowed. A float widened by Lua and printed with 17
    /// significant digits comes back as the same float, so callers can compare exactly and need no
    /// tolerance.
    /// </summary>
    static float[] Numbers(string? text) =>
        text!.Split(' ').Select(s => (float)double.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The function is local to its chunk, so each Eval puts this text in front of its own return.
    /// A vector has no w and prints 0 there, which matches the Vector4(v, 0) built on the C# side.
    /// </summary>
    const string Components = "local function c(v) return ('%.17g %.17g %.17g %.17g'):format(v.x, v.y, v.z, v.w or 0) end";

    [Fact]
    public void ARootsValuesReadAndWrittenFromLuaAreItsManagedOnesAndCopies()
    {
        var fish = new SceneObject("fish");
        var t = fish.Transform;
        // Values such as -2.1 and 1e-7 have no exact binary form, so a lossy conversion on the way
        // to Lua would show in the exact comparison below.
        t.LocalPosition = new Vector3(1.5f, -2.1f, 1e-7f);
        t.LocalRotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        t.LocalScale = new Vector3(2, 0.3f, 4);
        Lua.Run("fish", fish);

        // The fish has no parent, so world and local properties are expected to agree; each is
        // still read by its own name.
        foreach (var (property, expected) in new (string, Vector4)[]
                 {
                     ("position", new Vector4(t.Position, 0)), ("local_position", new Vector4(t.LocalPosition, 0)),
                     ("local_scale", new Vector4(t.LocalScale, 0)), ("rotation", ToVector(t.Rotation)), ("local_rotation", ToVector(t.LocalRotation)),
                 })
        {
            Assert.Equal([expected.X, expected.Y, expected.Z, expected.W], Numbers(Lua.Eval($"{Components} return c(fish.transform.{property})")));
        }
        // A value read is the script's own copy, and a vector with its methods.
        Assert.Equal("1.5 1 4", Lua.Eval("local p = fish.transform.position p.x = 9 return fish.transform.position.x .. ' ' .. tolua.valuetype(p) .. ' ' .. math.floor(fish.transform.local_scale:magnitude())"));

        // For a root, a write to the world position must land unchanged in LocalPosition.
        Lua.DoString("local t = fish.transform t.position = Vector3(4, 5.25, -6) t.local_scale = Vector3(1, 2, 3)");
        Assert.Equal(new Vector3(4, 5.25f, -6), t.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
        Lua.DoString("local t = fish.transform t.local_position = { x = 1, y = '2' } t.local_rotation = Quaternion(0, 0, 0, 2)");
        Assert.Equal(new Vector3(1, 2, 0), t.LocalPosition); // missing fields read as 0, numeric strings as numbers
        Assert.Equal(Quaternion.Identity, t.LocalRotation); // normalised by its setter
        // What the script moves, C# sees, and the other way round.
        Lua.DoString("local t = fish.transform local p = t.position p.x = p.x + 0.5 t.position = p");
        // The x of 1 written above plus 0.5.
        Assert.Equal(1.5f, t.LocalPosition.X);
        t.LocalPosition = new Vector3(7, 0, 0);
        Assert.Equal("7", Lua.Eval("return fish.transform.position.x"));
        Assert.Empty(Errors);
    }

    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [Fact]
    public void AChildGivesItsWorldValuesThroughItsParentsAndItsLocalOnesOnceAtTheRoot()
    {
        var boat = new SceneObject("boat");
        boat.Transform.LocalPosition = new Vector3(10, 0, 0);
        // A quarter turn about Y carries local +X to world -Z. With the scale of 2 and the boat at
        // x 10, the rod's local (1, 0, 0) stands at about (10, 0, -2) in the world.
        boat.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        boat.Transform.LocalScale = new Vector3(2, 2, 2);
        var rod = new SceneObject("rod");
        rod.Transform.LocalPosition = new Vector3(1, 0, 0);
        rod.Transform.SetParent(boat.Transform);
        Lua.Run("rod", rod);

        var world = rod.Transform.Position;
        Assert.NotEqual(rod.Transform.LocalPosition, world);
        Assert.Equal([world.X, world.Y, world.Z, 0], Numbers(Lua.Eval($"{Components} return c(rod.transform.position)")));
        // SetParent kept the local values set before it, so the rod still reads 1 0 0 although its
        // world position changed.
        Assert.Equal("1 0 0", Lua.Eval("local p = rod.transform.local_position return p.x .. ' ' .. p.y .. ' ' .. p.z"));
        var rotation = ToVector(rod.Transform.Rotation);
        Assert.Equal([rotation.X, rotation.Y, rotation.Z, rotation.W], Numbers(Lua.Eval($"{Components} return c(rod.transform.rotation)")));

        Lua.DoString("rod.transform.position = Vector3(10, 0, -4)");
        // Compared to 4 decimals, because the quarter turn is built from a rounded pi and leaves
        // small errors.
        Assert.Equal(10, rod.Transform.Position.X, 4);
        Assert.Equal(-4, rod.Transform.Position.Z, 4);
        // The target lies 4 units along -Z from the boat; undoing the turn gives 4 along local X,
        // and undoing the scale of 2 gives 2.
        Assert.Equal(2, rod.Transform.LocalPosition.X, 4);

        // Moved to the root from Lua, its position is its local one again, read and written.
        Lua.DoString("rod.transform:set_parent(nil)");
        Assert.Null(rod.Transform.Parent);
        // Leaving the parent keeps the local x of 2, which is now the world x as well. Four
        // decimals hide the rounding left by the turn, and the two gsub calls strip "2.0000" down
        // to "2".
        Assert.Equal("2", Lua.Eval("return ('%.4f'):format(rod.transform.position.x):gsub('0+$', ''):gsub('%.$', '')"));
        Lua.DoString("rod.transform.position = Vector3(3, 2, 1)");
        Assert.Equal(new Vector3(3, 2, 1), rod.Transform.LocalPosition);
        // And under a parent again, through its parent's matrices.
        rod.Transform.SetParent(boat.Transform);
        // This is the boat's own position, so the offset is exactly zero whatever the turn and
        // scale, and the next check needs no tolerance.
        Lua.DoString("rod.transform.position = Vector3(10, 0, 0)");
        Assert.Equal(Vector3.Zero, rod.Transform.LocalPosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ADestroyedTransformsValuesReadAsAbsentAndWritesRaiseTheEnginesError()
    {
        var fish = new SceneObject("fish");
        fish.Transform.LocalPosition = new Vector3(1, 2, 3);
        Lua.Run("fish", fish);
        // tr and names are globals, so the later chunks still hold the transform after its object
        // is destroyed.
        Lua.DoString("tr = fish.transform names = { 'position', 'local_position', 'local_scale', 'rotation', 'local_rotation' }");
        GameEngine.Destroy(fish);
        RunFrames(1);
        Assert.Equal("nil nil nil nil nil", Lua.Eval("local out = {} for i, n in ipairs(names) do out[i] = tostring(tr[n]) end return table.concat(out, ' ')"));
        // Each write runs in its own pcall, so one refusal doesn't hide the next. The gsub drops
        // the leading chunk name and line number, and a write that got through would show up as
        // 'written'.
        Assert.Equal(string.Join(" | ", Enumerable.Repeat("the Transform has been destroyed", 5)), Lua.Eval("""
            local out = {}
            for i, n in ipairs(names) do
                local ok, err = pcall(function() tr[n] = n:find('rotation') and Quaternion(0, 0, 0, 1) or Vector3(9, 9, 9) end)
                out[i] = ok and 'written' or err:gsub('^.-:%d+: ', '')
            end
            return table.concat(out, ' | ')
            """));
        // None of the refused (9, 9, 9) writes may have reached the value, which C# can still read
        // here.
        Assert.Equal(new Vector3(1, 2, 3), fish.Transform.LocalPosition);
    }

    /// <summary>A C# component between behaviours, noting its update in the Lua state's list.</summary>
    sealed class CSharpNote : Component
    {
        /// <summary>
        /// Has to be set before the first frame, and the Lua state must already define note, since
        /// OnUpdate uses both without a check.
        /// </summary>
        public LuaRuntime? Lua;

        protected override void OnUpdate() => Lua!.DoString("note('cs')");
    }

    [Fact]
    public void UpdatesOfBehavioursInARunKeepTheFrameOrderWhatIsDueAtEachTurnAndEachOnesErrors()
    {
        Lua.DoString("calls = {} function note(s) calls[#calls + 1] = s end");
        // The module notes its object's name first and only then misbehaves, so d appears in the
        // list even though its update fails.
        Scripts["game/note.lua"] = """
            local M = {}
            function M:update(dt)
                local name = self.object.name
                note(name)
                -- b switches c off for the frame it is in: c is not due at its turn any more
                if name == 'b' and Time.frame == 1 then Scene.find('c'):get_behaviour('game.note').behaviour.enabled = false end
                if name == 'd' then error('broken ' .. name) end
            end
            function M:late_update(dt) if self.object.name == 'a' then note('late') end end
            return M
            """;
        Spawn("a", "game.note");
        // Standing between a and b, this component must get its turn between two Lua updates, so
        // the behaviours on either side can't be run together.
        new SceneObject("x").AddComponent<CSharpNote>().Lua = Lua;
        Spawn("b", "game.note");
        var (_, c) = Spawn("c", "game.note");
        Spawn("d", "game.note");
        Spawn("e", "game.note");
        RunFrames(1);
        // c is missing because b disabled it before its turn, e still runs after d's error, and
        // late_update comes after every update.
        Assert.Equal("a cs b d e late", Lua.Eval("return table.concat(calls, ' ')"));
        Assert.False(c.Enabled);
        Assert.Single(Errors, e => e.Contains("game.note") && e.Contains("broken d"));
        // In frame 2 the test in b no longer holds, so c stays enabled and must return to its old
        // place between b and d.
        c.Enabled = true;
        Lua.DoString("calls = {}");
        RunFrames(1);
        Assert.Equal("a cs b c d e late", Lua.Eval("return table.concat(calls, ' ')"));
    }

    [Fact]
    public void EachUpdateOfARunHasABudgetOfItsOwn()
    {
        // Apart from the spinner, each object appends the frame number to its name, so the name
        // records which frames updated it.
        Scripts["game/spin.lua"] = "local M = {}\nfunction M:update(dt)\n  if self.object.name == 'spinner' then while true do end end\n  self.object.name = self.object.name .. ' ' .. Time.frame\nend\nreturn M\n";
        // Were the budget shared by the whole run, the spinner would use it up and the object
        // spawned after it would be cut off too.
        Lua.TimeBudget = TimeSpan.FromMilliseconds(30);
        var (first, _) = Spawn("first", "game.spin");
        var (_, spinner) = Spawn("spinner", "game.spin");
        var (after, _) = Spawn("after", "game.spin");
        RunFrames(2);
        // The overrun disables the spinner in frame 1, so it is not run in frame 2; hence one
        // error and one overrun after two frames.
        Assert.False(spinner.Enabled);
        Assert.Equal("first 1 2", first.Name);
        Assert.Equal("after 1 2", after.Name);
        Assert.Single(Errors, e => e.Contains("the script ran longer than its time budget"));
        Assert.Equal(1, Lua.Overruns);
    }
}
