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
local sqrt, abs, sin, cos, rad, deg, acos, min, max, setmetatable, getmetatable, rawget, rawset, type =
    math.sqrt, math.abs, math.sin, math.cos, math.rad, math.deg, math.acos, math.min, math.max,
    setmetatable, getmetatable, rawget, rawset, type

local V3, V2, Q, C = {}, {}, {}, {}
local mt3 = { __index = V3, __name = "Vector3" }
local mt2 = { __index = V2, __name = "Vector2" }
local mtq = { __index = Q, __name = "Quaternion" }
local mtc = { __index = C, __name = "Color" }

local v3, quat, v2, color = tolua.valuemaker(1), tolua.valuemaker(2), tolua.valuemaker(3), tolua.valuemaker(4)

Vector3 = setmetatable(V3, { __call = function(_, x, y, z) return v3(x or 0, y or 0, z or 0) end })
function V3.new(x, y, z) return v3(x or 0, y or 0, z or 0) end
function V3.zero() return v3(0, 0, 0) end
function V3.one() return v3(1, 1, 1) end
function V3.up() return v3(0, 1, 0) end
function V3.forward() return v3(0, 0, 1) end
function V3.right() return v3(1, 0, 0) end
function V3.dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function V3.sqr_magnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function V3.distance(a, b) return V3.magnitude(a - b) end
function V3.normalized(a)
    local m = V3.magnitude(a)
    if m < 1e-9 then return v3(0, 0, 0) end
    return v3(a.x / m, a.y / m, a.z / m)
end
function V3.lerp(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function V3.scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3.clone(a) return v3(a.x, a.y, a.z) end
function V3.set(a, x, y, z) a.x, a.y, a.z = x, y, z return a end
function V3.unpack(a) return a.x, a.y, a.z end
mt3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
mt3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
mt3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
mt3.__mul = function(a, b)
    if type(a) == "number" then return v3(a * b.x, a * b.y, a * b.z) end
    return v3(a.x * b, a.y * b, a.z * b)
end
mt3.__div = function(a, b) return v3(a.x / b, a.y / b, a.z / b) end
mt3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
mt3.__tostring = function(a) return ("Vector3(%g, %g, %g)"):format(a.x, a.y, a.z) end

Vector2 = setmetatable(V2, { __call = function(_, x, y) return v2(x or 0, y or 0) end })
function V2.new(x, y) return v2(x or 0, y or 0) end
function V2.zero() return v2(0, 0) end
function V2.dot(a, b) return a.x * b.x + a.y * b.y end
function V2.magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function V2.distance(a, b) return V2.magnitude(a - b) end
function V2.normalized(a)
    local m = V2.magnitude(a)
    if m < 1e-9 then return v2(0, 0) end
    return v2(a.x / m, a.y / m)
end
function V2.lerp(a, b, t) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V2.unpack(a) return a.x, a.y end
mt2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
mt2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
mt2.__unm = function(a) return v2(-a.x, -a.y) end
mt2.__mul = function(a, b)
    if type(a) == "number" then return v2(a * b.x, a * b.y) end
    return v2(a.x * b, a.y * b)
end
mt2.__div = function(a, b) return v2(a.x / b, a.y / b) end
mt2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
mt2.__tostring = function(a) return ("Vector2(%g, %g)"):format(a.x, a.y) end

Quaternion = setmetatable(Q, { __call = function(_, x, y, z, w) return quat(x or 0, y or 0, z or 0, w or 1) end })
function Q.new(x, y, z, w) return quat(x or 0, y or 0, z or 0, w or 1) end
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
function Q.dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q.angle(a, b) return deg(2 * acos(min(abs(Q.dot(a, b)), 1))) end
function Q.inverse(a) return quat(-a.x, -a.y, -a.z, a.w) end
function Q.unpack(a) return a.x, a.y, a.z, a.w end
function Q.rotate(q, v)
    local x, y, z, w = q.x, q.y, q.z, q.w
    local tx, ty, tz = 2 * (y * v.z - z * v.y), 2 * (z * v.x - x * v.z), 2 * (x * v.y - y * v.x)
    return v3(v.x + w * tx + y * tz - z * ty, v.y + w * ty + z * tx - x * tz, v.z + w * tz + x * ty - y * tx)
end
mtq.__mul = function(a, b)
    if getmetatable(b) == mt3 then return Q.rotate(a, b) end
    return quat(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
                a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
                a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
mtq.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
mtq.__tostring = function(a) return ("Quaternion(%g, %g, %g, %g)"):format(a.x, a.y, a.z, a.w) end

Color = setmetatable(C, { __call = function(_, r, g, b, a) return color(r or 0, g or 0, b or 0, a or 1) end })
function C.new(r, g, b, a) return Color(r, g, b, a) end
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
local pairs, next = pairs, next
function private.patch(old, new)
    if type(old) ~= "table" or type(new) ~= "table" or old == new then return new end
    for k in pairs(old) do if rawget(new, k) == nil then old[k] = nil end end
    for k, v in pairs(new) do old[k] = v end
    return old
end
