namespace Quml.Shell.Tests.Lua;

/// <summary>Scripts the tests run both from memory and from a packed, downloaded bundle.</summary>
public static class SampleScripts
{
    /// <summary>
    /// Moves its object along x at 2 units a second; on a press it renames the object after the pointer, raises
    /// "fish.bite" on the event bus (which it also listens to, counting in <c>heard</c>) and reports "LuaBite".
    /// </summary>
    public const string Mover = """
        local M = {}
        function M:awake()
            self.speed = 2
            self.heard = 0
            Events.listen("fish.bite", function() self.heard = self.heard + 1 end)
        end
        function M:update(dt)
            local p = self.transform.position
            self.transform.position = p + Vector3(self.speed * dt, 0, 0)
            if Input.pressed then
                local at = Input.pointer
                self.object.name = ("pressed at %d,%d"):format(at.x, at.y)
                Events.trigger("fish.bite")
                Telemetry.report("LuaBite")
            end
        end
        return M
        """;
}
