-- Runs once in every game's Lua state, after the engine's modules are registered: it takes away what
-- downloaded scripts must not have, and adds the parts of the API that are plain Lua (value types, waits).
local searcher, private = ...

---------------------------------------------------------------------------------------------------
-- Safe form: scripts come from the game's package only, run no programs and load no native code.
---------------------------------------------------------------------------------------------------
package.loaders = { package.loaders[1], searcher }
package.path = ""
package.cpath = ""
package.loadlib = nil
package.seeall = nil
package.preload["socket.core"] = nil
package.preload["mime.core"] = nil

local time, clock, date = os.time, os.clock, os.date
os = { time = time, clock = clock, date = date }
io = nil
package.loaded.io = nil
package.loaded.os = os
dofile = nil
loadfile = nil
module = nil

-- Precompiled chunks are refused: Lua 5.1 does not check bytecode, so a crafted one could corrupt memory.
local raw_loadstring, raw_load, byte = loadstring, load, string.byte
local function is_binary(s) return type(s) == "string" and byte(s, 1) == 27 end
function loadstring(s, name)
    if is_binary(s) then return nil, "binary chunks are not loaded" end
    return raw_loadstring(s, name)
end
function load(f, name)
    if type(f) == "string" then return loadstring(f, name) end
    local first = true
    return raw_load(function()
        local piece = f()
        if first and piece ~= nil and piece ~= "" then
            first = false
            if is_binary(piece) then error("binary chunks are not loaded") end
        end
        return piece
    end, name)
end

local traceback, getinfo = debug.traceback, debug.getinfo
debug = { traceback = traceback, getinfo = getinfo }
package.loaded.debug = debug

local concat, select, tostring = table.concat, select, tostring
function print(...)
    local parts = {}
    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
    Log.info(concat(parts, "\t"))
end

-- math.random draws from C's rand(), shared by the whole process; the game's generator is seeded per game.
math.random = Random.range_lua
math.randomseed = Random.seed

---------------------------------------------------------------------------------------------------
-- Value types: vectors, quaternions and colours are small engine values with their components as fields
-- (v.x, v.y, v.z; c.r, c.g, c.b, c.a) and a metatable per kind, made here and by the engine alike, so their
-- methods and operators work on both. A value has no other fields; functions taking one also take a plain
-- table with those fields.
---------------------------------------------------------------------------------------------------
local abs, sin, cos, rad, deg, acos, min, setmetatable = math.abs, math.sin, math.cos, math.rad, math.deg, math.acos,
    math.min, setmetatable

local V3, V2, Q, C = {}, {}, {}, {}
local mt3 = { __index = V3, __name = "Vector3" }
local mt2 = { __index = V2, __name = "Vector2" }
local mtq = { __index = Q, __name = "Quaternion" }
local mtc = { __index = C, __name = "Color" }

local v3, quat, v2, color = tolua.valuemaker(1), tolua.valuemaker(2), tolua.valuemaker(3), tolua.valuemaker(4)

-- The operators and the common methods are native (tolua.valuelib); the rest is written here on the fields.
local function native_methods(kind, methods, mt)
    for name, f in pairs(tolua.valuelib(kind)) do
        if name:sub(1, 2) == "__" then mt[name] = f else methods[name] = f end
    end
end

Vector3 = setmetatable(V3, { __call = tolua.valuemaker(1, true) })
V3.new = v3
function V3.zero() return v3(0, 0, 0) end
function V3.one() return v3(1, 1, 1) end
function V3.up() return v3(0, 1, 0) end
function V3.forward() return v3(0, 0, 1) end
function V3.right() return v3(1, 0, 0) end
native_methods(1, V3, mt3)
mt3.__tostring = function(a) return ("Vector3(%g, %g, %g)"):format(a.x, a.y, a.z) end

Vector2 = setmetatable(V2, { __call = tolua.valuemaker(3, true) })
V2.new = v2
function V2.zero() return v2(0, 0) end
native_methods(3, V2, mt2)
mt2.__tostring = function(a) return ("Vector2(%g, %g)"):format(a.x, a.y) end

Quaternion = setmetatable(Q, { __call = tolua.valuemaker(2, true) })
Q.new = quat
function Q.identity() return quat(0, 0, 0, 1) end
-- Degrees about x, y and z, applied z, then x, then y (the engine's convention).
function Q.euler(x, y, z)
    local hx, hy, hz = rad(x or 0) * 0.5, rad(y or 0) * 0.5, rad(z or 0) * 0.5
    local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
    return quat(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Q.angle_axis(angle, axis)
    local n = V3.normalized(axis)
    local h = rad(angle) * 0.5
    local s = sin(h)
    return quat(n.x * s, n.y * s, n.z * s, cos(h))
end
native_methods(2, Q, mtq)
function Q.angle(a, b) return deg(2 * acos(min(abs(Q.dot(a, b)), 1))) end
mtq.__tostring = function(a) return ("Quaternion(%g, %g, %g, %g)"):format(a.x, a.y, a.z, a.w) end

Color = setmetatable(C, { __call = tolua.valuemaker(4, true) })
C.new = color
mtc.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
mtc.__tostring = function(a) return ("Color(%g, %g, %g, %g)"):format(a.r, a.g, a.b, a.a) end

tolua.setvaluemeta(1, mt3)
tolua.setvaluemeta(2, mtq)
tolua.setvaluemeta(3, mt2)
tolua.setvaluemeta(4, mtc)

---------------------------------------------------------------------------------------------------
-- Waiting inside a routine (a Lua coroutine the engine resumes): wait() for the next frame,
-- wait(seconds) of game time, wait(operation) until an engine operation is done.
---------------------------------------------------------------------------------------------------
local yield, running = coroutine.yield, coroutine.running
function wait(what)
    if running() == nil then error("wait() is only possible inside a routine (start one with start_routine)", 2) end
    return yield(what)
end

-- Waits that many seconds of real time (not slowed or paused by Time.scale).
local REAL = {}
private.real_wait = REAL
function wait_real(seconds)
    if running() == nil then error("wait_real() is only possible inside a routine (start one with start_routine)", 2) end
    return yield(setmetatable({ seconds = seconds }, REAL))
end

-- Loads an asset by location; inside a routine it waits for the load and gives the asset (or nil and
-- the error), outside one it gives the operation to wait on.
function Assets.load(location)
    local op = Assets.load_async(location)
    if running() == nil then return op end
    yield(op)
    return op.asset, op.error
end

---------------------------------------------------------------------------------------------------
-- Behaviours: one instance table per component, whose metatable gives the script's functions.
---------------------------------------------------------------------------------------------------
local metas = setmetatable({}, { __mode = "k" })
function private.new_instance(script, object, transform, behaviour)
    local meta = metas[script]
    if meta == nil then
        meta = { __index = script }
        metas[script] = meta
    end
    return setmetatable({ object = object, transform = transform, behaviour = behaviour }, meta)
end

-- A reloaded module's new fields replace the old ones in the old table, so that live behaviours
-- and every script that required it see the new functions at once.
local pairs, next, rawget, type = pairs, next, rawget, type
function private.patch(old, new)
    if type(old) ~= "table" or type(new) ~= "table" or old == new then return new end
    for k in pairs(old) do if rawget(new, k) == nil then old[k] = nil end end
    for k, v in pairs(new) do old[k] = v end
    return old
end
