-- The rules' side of the game scene. The scene calls these globals through the native binding; the world the rules
-- see is built here, and what the rules ask of the world (events, reports, preferences, splashes, sounds) is queued
-- and handed back as text after each frame, so the rules never call back into the engine while they run.
--
-- Texts cross in records separated by "\30", fields by "\31".

local rules = require "game.rules"
local random = require "game.random"

local FS, RS = "\31", "\30"
local outbox = {}
local session
local prefs = {}
local grid = { x0 = 0, z0 = 0, cell = 1, cols = 0, rows = 0, zones = "" }
local ZONES = { s = "shallow", r = "reeds", d = "deep" }

local function clean(v)
  return (string.gsub(tostring(v), "[\30\31]", " "))
end

local function queue(...)
  local parts = { ... }
  for i = 1, select("#", ...) do parts[i] = clean(parts[i]) end
  outbox[#outbox + 1] = table.concat(parts, FS)
end

local function split(text, sep)
  local list = {}
  for item in string.gmatch(text or "", "([^" .. sep .. "]*)" .. sep .. "?") do
    if item ~= "" then list[#list + 1] = item end
  end
  return list
end

-- The lake's zones on a grid of cells: one letter a cell ("s", "r", "d", or "." for no water), row by row.
local function habitat(x, z)
  local col = math.floor((x - grid.x0) / grid.cell)
  local row = math.floor((z - grid.z0) / grid.cell)
  if col < 0 or row < 0 or col >= grid.cols or row >= grid.rows then return nil end
  local i = row * grid.cols + col + 1
  return ZONES[string.sub(grid.zones, i, i)]
end

local world = {
  habitat = habitat,
  event = function(name) queue("event", name) end,
  report = function(name) queue("report", name) end,
  prefs_get = function(key) return prefs[key] end,
  prefs_set = function(key, value) prefs[key] = value queue("pref", key, value) end,
  prefs_save = function() queue("save") end,
  splash = function(x, z) queue("splash", x, z) end,
  sound = function(name) queue("sound", name) end,
  log = function(text) queue("log", text) end,
}

-- seed: the random source's seed; stored: the preferences the rules keep ("key\31value" records); the zone grid;
-- the rod's point and facing on the water (x, z).
function host_start(seed, stored, zones, x0, z0, cell, cols, rows, ox, oz, fx, fz)
  prefs = {}
  for _, record in ipairs(split(stored, RS)) do
    local kv = split(record, FS)
    if kv[1] then prefs[kv[1]] = kv[2] or "" end
  end
  grid = { x0 = x0, z0 = z0, cell = cell, cols = cols, rows = rows, zones = zones }
  local source = random.new(seed)
  world.random = function() return source:next() end
  session = rules.new(world, { origin = { x = ox, z = oz }, forward = { x = fx, z = fz } })
  return session.state
end

local function number(x) return string.format("%.4f", x or 0) end

-- One frame of play. Returns the queued requests and the view: what the screen shows of the session.
function host_frame(dt, down, has_aim, ax, az)
  outbox = {}
  session:update(dt, { down = down, aim = has_aim and { x = ax, z = az } or nil })
  local s = session
  local b = s.bobber
  local hooked = s.hooked or (s.state == "bite" and { species = s.biter }) or nil
  local collected, total = s:collected()
  local view = {
    s.state, s.message, number(s.power), number(s.tension), number(s.distance), s.score, s.catches,
    b and "1" or "0", number(b and b.x), number(b and b.z),
    s.card and rules.card_text(s.card) or "", s.card and s.card.id or "", s.card and s.card.rarity or "",
    collected, total, s.lure, hooked and hooked.species.model or "",
    (s.state == "waiting" or s.state == "bite") and s.biter and s.biter.model or "",
  }
  for i = 1, #view do view[i] = clean(view[i]) end
  return table.concat(outbox, RS), table.concat(view, FS)
end

function host_select_lure(id)
  return session:select_lure(id)
end

-- The fish table for the scene: species (id, name, model, habitats joined by "+", rarity) and lures (id, name, model).
function host_table()
  local t = require "game.fish"
  local species, lures = {}, {}
  for _, sp in ipairs(t.species) do
    species[#species + 1] = table.concat({ sp.id, sp.name, sp.model, table.concat(sp.habitat, "+"), sp.rarity }, FS)
  end
  for _, lure in ipairs(t.lures) do
    lures[#lures + 1] = table.concat({ lure.id, lure.name, lure.model or "" }, FS)
  end
  return t.version, table.concat(species, RS), table.concat(lures, RS)
end
