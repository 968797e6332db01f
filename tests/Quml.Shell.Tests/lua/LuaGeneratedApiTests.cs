/*
 * Declares a small Reel class for Lua and drives it from script text, comparing results and error
 * messages as strings. The constructor registers the class as a binding area before the lazily
 * created game opens its state, and Dispose takes it out again. Each test shares a C# object with
 * Lua and mostly runs its chunks through Try, which turns success and failure alike into one line.
 * A last group of rows puts the engine's own API through the same helper.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>
/// What the Lua API generator writes, through a small API declared here (every kind of parameter, result and
/// error), and the engine's own declared API keeping its argument checks and errors.
/// </summary>
public sealed partial class LuaGeneratedApiTests : LuaGameTest
{
    public sealed class Reel(string name)
    {
        public string Name { get; } = name;

        public float Tension { get; set; }

        public Vector3? Spool { get; set; }

        public int Turns { get; set; }

        public List<string> Log { get; } = [];
    }

    [LuaClass("Reel", typeof(Reel))]
    internal static partial class ReelApi
    {
        [LuaGet("name")] static string GetName(Reel r) => r.Name;

        [LuaGet("tension")] static float GetTension(Reel r) => r.Tension;

        /// <summary>
        /// The value is nullable, so a missing number fails the range pattern just as 2 does, and
        /// both raise the same error. Argument 2 is the value, argument 1 being the reel.
        /// </summary>
        [LuaSet("tension")]
        static void SetTension(Reel r, double? tension) =>
            r.Tension = tension is >= 0 and <= 1 ? (float)tension : throw new LuaArgumentException(2, "a tension from 0 to 1 expected");

        [LuaGet("spool")] static Vector3? GetSpool(Reel r) => r.Spool;

        [LuaSet("spool")] static void SetSpool(Reel r, Vector3 at) => r.Spool = at;

        /// <summary>
        /// The tuple becomes two Lua results. An omitted turns counts as 1, and so does the text
        /// 'three': wind('fast', 'three') gives 1 and FAST.
        /// </summary>
        [LuaFunction("wind")]
        static (int, string) Wind(Reel r, string how, int turns = 1, string? note = null)
        {
            r.Turns += turns;
            r.Log.Add($"{how} {turns} {note ?? "-"}");
            return (r.Turns, how.ToUpperInvariant());
        }

        /// <summary>
        /// The exception's message arrives in Lua as the error text, where pcall can catch it.
        /// </summary>
        [LuaFunction("jam")] static void Jam(Reel r) => throw new InvalidOperationException($"the reel {r.Name} jammed");

        /// <summary>
        /// The nullable parameter lets nil through as null. In contrast, the non-nullable other of
        /// swap raises an argument error when given a table.
        /// </summary>
        [LuaFunction("is_reel")] static bool IsReel(Reel? r) => r is not null;

        /// <summary>
        /// On equal tension the first reel is kept. The very same object comes back, which the ==
        /// row checks in Lua.
        /// </summary>
        [LuaFunction("swap")] static Reel Swap(Reel r, Reel other) => other.Tension > r.Tension ? other : r;

        [LuaFunction("new", Static = true)] static Reel New(string name, bool tight) => new(name) { Tension = tight ? 1 : 0 };
    }

    // Members added to the class once the state is open (an area that extends a class later).
    [LuaMembers]
    internal static partial class ReelExtras
    {
        [LuaGet("turns")] static int GetTurns(Reel r) => r.Turns;

        [LuaSet("turns")] static void SetTurns(Reel r, int turns) => r.Turns = turns;
    }

    const string Area = "test-reel";

    /// <summary>
    /// Must precede the first use of Lua in a test, because that use creates the game and opens its
    /// state.
    /// </summary>
    public LuaGeneratedApiTests() => LuaBindings.Add(Area, ReelApi.Register);

    public override void Dispose()
    {
        // The base closes the games first. The area is then removed, so that states opened by
        // later tests do not get this class.
        base.Dispose();
        LuaBindings.Remove(Area);
    }

    /// <summary>
    /// Gives "true" or "false", then the first result or the error, then the second result if it is
    /// not nil. The gsub cuts a leading place such as "name:1: " from messages. Further results are
    /// dropped: get_position at (1, 2, 3) yields "true 1 2".
    /// </summary>
    string Try(string chunk) =>
        Lua.Eval($"local ok, a, b = pcall(function() {chunk} end) return tostring(ok) .. ' ' .. tostring(a):gsub('^[^:]*:%d+: ', '') .. (b ~= nil and ' ' .. tostring(b) or '')")!;

    [Theory]
    [InlineData("return reel.name", "true spinner")]
    [InlineData("return reel:wind('slow')", "true 1 SLOW")]
    [InlineData("return reel:wind('fast', 3, 'dawn')", "true 3 FAST")]
    [InlineData("return reel:wind('fast', 'three')", "true 1 FAST")]
    [InlineData("reel.tension = 0.25 return reel.tension", "true 0.25")]
    [InlineData("return reel.spool", "true nil")]
    [InlineData("reel.spool = Vector3(1, 2, 3) return tostring(reel.spool)", "true Vector3(1, 2, 3)")]
    [InlineData("return Reel.new('拖钓', true).tension", "true 1")]
    [InlineData("reel.tension = 0.5 return Reel.new('b', false):swap(reel) == reel", "true true")]
    [InlineData("return Reel.is_reel(nil), Reel.is_reel(reel)", "true false true")]
    [InlineData("return Reel.name", "true nil")]
    [InlineData("return reel:wind()", "false bad argument #1 to 'wind' (string expected, got no value)")]
    [InlineData("reel.tension = 2", "false bad argument #2 to 'tension' (a tension from 0 to 1 expected)")]
    [InlineData("return reel:swap({})", "false bad argument #1 to 'swap' (Reel expected, got table)")]
    [InlineData("return Reel.wind(5, 'x')", "false Reel expected, got number")]
    [InlineData("return reel:jam()", "false the reel spinner jammed")]
    [InlineData("return Reel.new()", "false bad argument #1 to 'new' (string expected, got no value)")]
    public void DeclaredMembersReadTheirArgumentsPushTheirResultsAndRaiseTheirErrors(string chunk, string expected)
    {
        var reel = new Reel("spinner");
        Lua.Run("reel", reel);
        Assert.Equal(expected, Try(chunk));
        // Run after every row, including the failing ones, to show that the state still works
        // after an error.
        Assert.Equal("true ok", Try("return 'ok'"));
    }

    [Fact]
    public void MembersAddedToAnOpenClassAreSeenByItsPropertyDispatch()
    {
        var reel = new Reel("spinner");
        Lua.Run("reel", reel);
        // Uses the property dispatch once before the class is extended, so the new members are
        // added to a class already in use.
        Assert.Equal("true 0.5", Try("reel.tension = 0.5 return reel.tension"));
        Lua.BeginModule(null);
        Lua.BeginClass("Reel", typeof(Reel));
        ReelExtras.RegisterMembers(Lua);
        Lua.EndClass();
        Lua.EndModule();
        // One chunk sets a property added later and one declared at first, which shows that the
        // extension kept the old members.
        Assert.Equal("true 7 0.25", Try("reel.turns = 7 reel.tension = 0.25 return reel.turns, reel.tension"));
        Assert.Equal(7, reel.Turns);
        Assert.Equal("true spinner", Try("return reel.name"));
    }

    [Fact]
    public void ANewMemberIsOneDeclarationAndCallsTheMethodWithTheArgumentsGiven()
    {
        var reel = new Reel("spinner");
        Lua.Run("reel", reel);
        Lua.DoString("reel:wind('slow') reel:wind('fast', 2, '晨')");
        // The first call omits turns and note, so it logs the defaults 1 and "-". The turns add up
        // to 1 + 2 = 3.
        Assert.Equal(["slow 1 -", "fast 2 晨"], reel.Log);
        Assert.Equal(3, reel.Turns);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("return Scene.find()", "false bad argument #1 to 'find' (string expected, got no value)")]
    [InlineData("return fish:get_component('Sonar')", "false bad argument #1 to 'get_component' (no component kind 'Sonar')")]
    [InlineData("Time.scale = -1", "false bad argument #2 to '?' (a time scale of 0 or more expected)")]
    [InlineData("return Random.int(5, 1)", "false bad argument #2 to 'int' (interval is empty)")]
    [InlineData("Prefs.set_int('k', 1.5)", "false bad argument #2 to 'set_int' (a 32-bit integer expected)")]
    [InlineData("return fish.transform:find(nil)", "false bad argument #1 to 'find' (string expected, got nil)")]
    [InlineData("return SceneObject.find(5, 'x')", "false SceneObject expected, got number")]
    [InlineData("return fish.transform:get_position()", "true 1 2")]
    [InlineData("fish.transform:set_position(4, 5, 6) return fish.transform.position.z", "true 6")]
    [InlineData("return fish.transform:get_child(1), fish.transform.child_count", "true nil 0")]
    public void TheEngineApiKeepsItsChecksAndErrors(string chunk, string expected)
    {
        // A fresh object with no children, so get_child(1) is nil and child_count is 0.
        var fish = new SceneObject("fish");
        fish.Transform.LocalPosition = new Vector3(1, 2, 3);
        Lua.Run("fish", fish);
        Assert.Equal(expected, Try(chunk));
    }
}
