/*
 * Runs Lua chunks against the engine and checks each effect from whichever side shows it: C# reads
 * the engine objects a chunk changed, and Lua.Eval hands back text built by the script. Tests that
 * need an object make it in C# and publish it as a Lua global through the Run extension at the
 * end. Globals outlive the chunk that set them, so later chunks in a test depend on names from
 * earlier ones. Where time or callbacks matter, RunFrames steps the engine, with its second
 * argument as the seconds in each frame.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>The engine as scripts see it: values, objects, time, routines, services.</summary>
public sealed class LuaApiTests : LuaGameTest
{
    [Fact]
    public void VectorsAndQuaternionsCrossAsValuesWithTheirMethodsOnBothSides()
    {
        var parent = new SceneObject("boat");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var rod = new SceneObject("rod");
        rod.Transform.SetParent(parent.Transform);
        Lua.Run("rod", rod);
        // The rod's local position is zero, so its world position is the boat's: (10, 0, 0), with
        // magnitude 10. The last part shows that a transform reached by two routes compares equal
        // in Lua.
        Assert.Equal("Vector3(10, 0, 0) 10 true", Lua.Eval("return tostring(rod.transform.position) .. ' ' .. rod.transform.position:magnitude() .. ' ' .. tostring(rod.transform.parent == Scene.find('boat').transform)"));

        // Scripts set the world position here: 12 minus the boat's 10 leaves a local x of 2, while
        // y and z pass through unchanged.
        Lua.DoString("rod.transform.position = Vector3(12, 3, 0) rod.transform.local_scale = Vector3.one() * 2");
        Assert.Equal(new Vector3(2, 3, 0), rod.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), rod.Transform.LocalScale);

        Lua.DoString("rod.transform.rotation = Quaternion.euler(0, 90, 0)");
        // A quarter turn about y carries +Z onto +X, so x must come out as 1 within four decimals.
        var turned = Vector3.Transform(Vector3.UnitZ, rod.Transform.Rotation);
        Assert.Equal(1, turned.X, 4);
        // The script's r rounds to the nearest whole number, which keeps the float error of the
        // turn out of the text comparison.
        Assert.Equal("1 0 0", Lua.Eval("local v = rod.transform.rotation * Vector3.forward() local r = function(n) return math.floor(n + 0.5) end return r(v.x) .. ' ' .. r(v.y) .. ' ' .. r(v.z)"));
        Assert.Equal("Vector3(0, 0, 0)", Lua.Eval("return tostring(Vector3(1, 2, 3) - Vector3(1, 2, 3))"));
        Assert.Equal("true 3", Lua.Eval("return tostring(Vector3(1, 2, 2) == Vector3(1, 2, 2)) .. ' ' .. Vector3(1, 2, 2):magnitude()"));
    }

    /// <summary>
    /// Each row is a Lua chunk and the text it must yield: pcall's flag, then the first returned
    /// value or the error message. Reading an unknown field of a value gives nil, while writing one
    /// is an error. lerp does not clamp, so 1.5 of the way from 0 to 10 is 15, and normalizing a
    /// zero vector gives zero instead of dividing by its length. set changes the vector in place
    /// and returns that same vector, while clone returns an equal but separate one.
    /// </summary>
    [Theory]
    [InlineData("local v = Vector3(1, 2, 3) v.y = 5 return tostring(v) .. ' ' .. v.z", "true Vector3(1, 5, 3) 3")]
    [InlineData("local v = Vector3(1, 2, 3) v.name = 'spawn'", "false Vector3 has no field 'name' (its fields are its components)")]
    [InlineData("local v = Vector3(1, 2, 3) v.x = 'far'", "false Vector3.x must be a number, not string")]
    [InlineData("return Color(1, 0.5, 0).g .. ' ' .. tostring(Color(1, 0.5, 0).x) .. ' ' .. tostring(Vector2(1, 2).z)", "true 0.5 nil nil")]
    [InlineData("return type(Vector3()) .. ' ' .. tolua.valuetype(Quaternion.identity()) .. ' ' .. tolua.valuetype(fish.transform.position)", "true userdata 2 1")]
    [InlineData("return Vector3('far', 0, 0)", "false bad argument #1 to 'Vector3' (number expected, got string)")]
    // Functions taking a value take a plain table with its fields too.
    [InlineData("fish.transform.position = { x = 4, y = 5, z = 6 } fish.transform:translate(Vector3(1, 0, 0)) fish.transform:translate({ x = 0, y = 2, z = 0 }) return tostring(fish.transform.position)", "true Vector3(5, 7, 6)")]
    // A value's accessors read and write nothing but values: another userdata is refused.
    [InlineData("getmetatable(Vector3()).__newindex(fish, 'x', 1)", "false not an engine value")]
    [InlineData("return tostring(getmetatable(Vector3()).__index(fish, 'x')) .. ' ' .. fish.name", "true nil fish")]
    // The operators and methods (native), on values and on plain tables with the fields.
    [InlineData("return tostring(Vector3.up()) .. tostring(Vector3.new(4, 5, 6)) .. tostring(Quaternion()) .. tostring(Color(1, 0.5))", "true Vector3(0, 1, 0)Vector3(4, 5, 6)Quaternion(0, 0, 0, 1)Color(1, 0.5, 0, 1)")]
    [InlineData("return tostring(Vector3(1, 2, 3) + { x = 1, y = 1, z = 1 }) .. tostring(2 * Vector3(1, 2, 3) - Vector3(1, 1, 1) / 2) .. tostring(-Vector2(1, 2) * 3)", "true Vector3(2, 3, 4)Vector3(1.5, 3.5, 5.5)Vector2(-3, -6)")]
    [InlineData("return Vector3(3, 4, 0):magnitude() .. ' ' .. Vector3(1, 2, 3):dot(Vector3(4, 5, 6)) .. ' ' .. Vector3(0, 0, 0):distance({ x = 0, y = 3, z = 4 }) .. ' ' .. Vector2(3, 4):sqr_magnitude()", "true 5 32 5 25")]
    [InlineData("return tostring(Vector3(1, 0, 0):cross(Vector3(0, 1, 0))) .. tostring(Vector3(0, 0, 0):normalized()) .. tostring(Vector3(0, 0, 2):normalized()) .. tostring(Vector3.lerp(Vector3(), Vector3(10, 0, 0), 1.5))", "true Vector3(0, 0, 1)Vector3(0, 0, 0)Vector3(0, 0, 1)Vector3(15, 0, 0)")]
    [InlineData("local v = Vector3(1, 2, 3) local w = v:set(7, 8, 9) return tostring(v) .. tostring(rawequal(v, w)) .. select('#', v:unpack()) .. tostring(v:clone() == v) .. tostring(rawequal(v:clone(), v))", "true Vector3(7, 8, 9)true3truefalse")]
    [InlineData("local q = Quaternion.euler(0, 90, 0) return tostring(q * Quaternion.identity() == q) .. ' ' .. math.floor((q:inverse() * (q * Vector3(0, 0, 1))).z + 0.5)", "true true 1")]
    [InlineData("return Vector3(1, 2, 3) * Vector3(1, 2, 3)", "false bad argument #2 (number expected, got userdata)")]
    [InlineData("return Vector3(1, 2, 3) + 1", "false bad argument #2 (Vector3 expected, got number)")]
    [InlineData("return Vector2.set(Vector3(1, 2, 3), 5, 6)", "false bad argument #1 (Vector2 expected, got userdata)")]
    public void ValuesAreRecordsOfNumbersWithNoOtherFields(string chunk, string expected)
    {
        Lua.Run("fish", new SceneObject("fish"));
        // The chunk becomes the body of a function under pcall, so an error turns into a value to
        // compare. gsub applies to the text of v alone and strips the leading chunk name and line
        // number, which lets rows state just the message. Its second result, the match count, is
        // dropped by the concatenation.
        Assert.Equal(expected, Lua.Eval($"local ok, v = pcall(function() {chunk} end) return tostring(ok) .. ' ' .. tostring(v):gsub('^[^:]*:%d+: ', '')"));
    }

    /// <summary>
    /// Engine objects are as lenient on reads as values are: an unknown name reads as nil. Writes
    /// are strict, and a read-only property gets a different message from a name that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("fish.transform.child_count = 3", "false property 'child_count' is read-only")]
    [InlineData("fish.colour = 1", "false field or property 'colour' does not exist")]
    [InlineData("return fish.colour", "true nil")]
    [InlineData("return fish.name .. ' ' .. fish.transform.object.name", "true fish fish")]
    [InlineData("fish.name = 'trout' return fish.name", "true trout")]
    public void PropertiesOfEngineObjectsKeepTheLibrarysRules(string chunk, string expected)
    {
        Lua.Run("fish", new SceneObject("fish"));
        Assert.Equal(expected, Lua.Eval($"local ok, v = pcall(function() {chunk} end) return tostring(ok) .. ' ' .. tostring(v):gsub('^[^:]*:%d+: ', '')"));
    }

    [Fact]
    public void ObjectsDestroyedOnTheManagedSideReadAsAbsent()
    {
        var fish = new SceneObject("fish");
        Lua.Run("fish", fish);
        // The transform is kept in its own global because it can't be reached through fish once
        // the object is gone.
        Lua.DoString("tr = fish.transform");
        Assert.Equal("true fish", Lua.Eval("return tostring(fish.exists) .. ' ' .. fish.name"));
        GameEngine.Destroy(fish);
        // The frame lets the destruction take effect before the scripts look again.
        RunFrames(1);
        // tostring surrounds each item because table.concat accepts neither nil nor booleans.
        Assert.Equal("false nil nil nil nil", Lua.Eval("return table.concat({ tostring(fish.exists), tostring(fish.name), tostring(tr.position), tostring(Scene.find('fish')), tostring(tr.object) }, ' ')"));
        // Property reads on a destroyed object give nil, but a method that acts on it raises an
        // error. The lookup tr.translate runs outside pcall, so it must still succeed for the call
        // itself to be what fails.
        Assert.Equal("false the Transform has been destroyed", Lua.Eval("local ok, err = pcall(tr.translate, tr, 1, 0, 0) return tostring(ok) .. ' ' .. err:gsub('^.-: ', '')"));
        // Destroying an object that is already gone is accepted without an error.
        Assert.Equal("nil", Lua.Eval("fish:destroy() return tostring(fish.active)"));
    }

    [Fact]
    public void RoutinesWaitForFramesGameTimeAndAssetLoads()
    {
        Lua.DoString("""
            steps = {}
            start_routine(function(tag)
                steps[#steps + 1] = tag .. ' ' .. Time.frame
                wait()
                steps[#steps + 1] = 'next ' .. Time.frame
                wait(1)
                steps[#steps + 1] = ('after 1s %.1f'):format(Time.time)
            end, 'started')
            """);
        // start_routine runs the body up to its first wait at once, so the first step is recorded
        // before any frame has passed.
        Assert.Equal("started 0", Lua.Eval("return table.concat(steps, ', ')"));
        RunFrames(1, 0.25);
        Assert.Equal("started 0, next 1", Lua.Eval("return table.concat(steps, ', ')"));
        Engine.Clock.TimeScale = 0.5;
        RunFrames(8, 0.25); // game time moves at half speed: 1 s of it takes 8 frames
        // The wait(1) began at 0.25 s of game time, and 8 frames of 0.25 s at scale 0.5 add
        // exactly 1 s. It therefore ends at 1.25 s, which the one-decimal format prints as 1.2.
        Assert.Equal("started 0, next 1, after 1s 1.2", Lua.Eval("return table.concat(steps, ', ')"));
        Assert.Equal("0.5", Lua.Eval("return Time.scale"));
        // select(2, ...) skips pcall's false and returns the error message.
        Assert.Contains("a time scale of 0 or more expected", Lua.Eval("return select(2, pcall(function() Time.scale = -1 end))"));
        Assert.Contains("wait() is only possible inside a routine", Lua.Eval("return select(2, pcall(wait))"));

        // Real time goes on while game time is paused.
        Engine.Clock.TimeScale = 0;
        Lua.DoString("start_routine(function() wait_real(1) steps[#steps + 1] = 'real' end)");
        // Three frames make 0.75 s of real time, short of the 1 s wait; the two after them bring
        // it to 1.25 s, past it.
        RunFrames(3, 0.25);
        Assert.DoesNotContain("real", Lua.Eval("return table.concat(steps, ', ')"));
        RunFrames(2, 0.25);
        Assert.EndsWith(", real", Lua.Eval("return table.concat(steps, ', ')"));
    }

    [Fact]
    public void BehavioursAddedFromLuaGetTheirCallbacksAndStopWithTheirObject()
    {
        // Bobber counts in two ways: update moves the object by dt each frame, and the routine
        // started in awake adds one bob per frame. Three frames of 0.5 s thus give a height of 1.5
        // and 3 bobs.
        Lua.DoString("""
            local Bobber = {}
            function Bobber:awake() self.bobs = 0 self.behaviour:start_routine(function() while true do wait() self.bobs = self.bobs + 1 end end) end
            function Bobber:update(dt) self.transform:translate(0, dt, 0) end
            float = Scene.create('float')
            bobber = float:add_behaviour(Bobber)
            """);
        RunFrames(3, 0.5);
        var floating = Engine.Lifecycle.Find("float")!;
        Assert.Equal(1.5f, floating.Transform.Position.Y, 4);
        Assert.Equal("3 true", Lua.Eval("return bobber.bobs .. ' ' .. tostring(float:get_behaviour() == bobber)"));
        Lua.DoString("float:destroy()"); // at the end of the next frame
        RunFrames(1);
        // The count is taken after the frame that destroys the object, so a last bob within that
        // frame does not matter; what counts is that it stays put afterwards.
        var bobs = Lua.Eval("return bobber.bobs");
        RunFrames(3);
        Assert.Equal(bobs, Lua.Eval("return bobber.bobs")); // its routine stopped with it
        Assert.Equal("false", Lua.Eval("return tostring(float.exists)"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheLibrariesUpdateHooksRunOnceAFrameAndTheirErrorsAreLogged()
    {
        // ticks reaches 0.1, 0.2 and 0.3 over the three frames, so the late hook passes its 0.25
        // limit in the third alone and exactly one error is logged.
        Lua.DoString("ticks = 0 function tolua.onupdate(dt, unscaled) ticks = ticks + dt end function tolua.onlateupdate() if ticks > 0.25 then error('late hook') end end");
        RunFrames(3, 0.1);
        Assert.Equal("0.3", Lua.Eval("return ('%.1f'):format(ticks)"));
        Assert.Single(Errors, e => e.Contains("tolua.onlateupdate 出错") && e.Contains("late hook"));
    }

    [Fact]
    public void RandomNumbersRepeatForASeedAndMathRandomDrawsFromThem()
    {
        // The chunk reseeds before drawing, so running it twice must repeat all three numbers.
        // math.random sits between the two Random calls and would break the match if it drew from
        // a source that the seed does not reset.
        const string draw = "Random.seed(42) local a = { Random.int(1, 100), math.random(6), ('%.6f'):format(Random.value()) } return table.concat(a, ' ')";
        var first = Lua.Eval(draw);
        Assert.Equal(first, Lua.Eval(draw));
        Assert.Matches(@"^\d+ [1-6] 0\.\d{6}$", first);
        // A lower bound above the upper one is refused; the bounds are not swapped.
        Assert.Contains("interval is empty", Lua.Eval("return select(2, pcall(Random.int, 5, 1))"));
    }

    [Fact]
    public void PreferencesOfScriptsAreKeptApartFromTheSystemsOwn()
    {
        // This key is written without the "lua." prefix that script preferences get, so it stands
        // for a setting of the system's own.
        Engine.Preferences.SetString(StatisticUtils.UUID_KEY, "device-1");
        Lua.DoString("Prefs.set_int('best', 42) Prefs.set_string('name', '钓鱼')");
        Assert.Equal(42, Engine.Preferences.GetInt("lua.best"));
        Assert.Equal("钓鱼", Engine.Preferences.GetString("lua.name"));
        // Scripts asking for the system's key look under the prefixed name, where nothing is
        // stored: has gives false and get_string gives empty text, hence the trailing space in the
        // expected string.
        Assert.Equal("42 钓鱼 false ", Lua.Eval($"return Prefs.get_int('best') .. ' ' .. Prefs.get_string('name') .. ' ' .. tostring(Prefs.has('{StatisticUtils.UUID_KEY}')) .. ' ' .. Prefs.get_string('{StatisticUtils.UUID_KEY}')"));
        // The delete also goes to the prefixed name, so the system's value must survive it.
        Lua.DoString($"Prefs.delete('{StatisticUtils.UUID_KEY}')");
        Assert.Equal("device-1", Engine.Preferences.GetString(StatisticUtils.UUID_KEY));
    }

    [Fact]
    public void ScreenTextAndImagesAreSetFromLua()
    {
        var label = new SceneObject("score", rectTransform: true);
        var text = label.AddComponent<Text>();
        var icon = label.AddComponent<Image>();
        Lua.Run("label", label);
        // get_component reaches the very components added above, so the C# references see what the
        // script wrote.
        Lua.DoString("local t = label:get_component('Text') t.text = 'score ' .. 12 t.font_size = 40 label:get_component('Image').color = Color(1, 0, 0, 0.5)");
        Assert.Equal("score 12", text.Value);
        Assert.Equal(40, text.FontSize);
        Assert.Equal(new Color(1, 0, 0, 0.5f), icon.Color);
        // An unknown component kind raises an error naming it, where an unknown property would
        // read as nil.
        Assert.Contains("no component kind 'Rocket'", Lua.Eval("return select(2, pcall(label.get_component, label, 'Rocket'))"));
    }
}

internal static class LuaRuntimeTestExtensions
{
    /// <summary>Sets a global of the state to a managed object.</summary>
    public static void Run(this LuaRuntime lua, string global, object value)
    {
        // PushObject leaves the value on top of the stack and lua_setglobal pops it, so the stack
        // ends at the height it started from.
        lua.PushObject(lua.L, value);
        LuaInterface.LuaBaseDLL.lua_setglobal(lua.L, global);
    }
}
