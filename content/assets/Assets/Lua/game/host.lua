-- The game scene's side of the rules. The scene (FishingGame, in C#) calls these functions through the Lua
-- runtime; the world the rules see is built here on the engine's API: the event bus, telemetry reports,
-- preferences and the log go straight to the engine. What only the scene can show (splashes, sounds) and the
-- reports made (which the scene writes to its log with the view) are queued and handed back after each frame.
--
-- Queued requests cross as records separated by "\30", fields by "\31".

local rules = require "game.rules"
local random = require "game.random"

local host = {}

local FS, RS = "\31", "\30"
local outbox = {}
local session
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
  event = function(name) Events.trigger(name) end,
  report = function(name)
    Telemetry.report(name)
    queue("report", name)
  end,
  prefs_get = function(key)
    if not Prefs.has(key) then return nil end
    return Prefs.get_string(key)
  end,
  prefs_set = function(key, value) Prefs.set_string(key, tostring(value)) end,
  -- Each value is stored as it is set.
  prefs_save = function() end,
  splash = function(x, z) queue("splash", x, z) end,
  sound = function(name) queue("sound", name) end,
  log = function(text) Log.info("FishingGame: " .. tostring(text)) end,
}

-- seed: the random source's seed; the zone grid; the rod's point and facing on the water (x, z).
function host.start(seed, zones, x0, z0, cell, cols, rows, ox, oz, fx, fz)
  grid = { x0 = x0, z0 = z0, cell = cell, cols = cols, rows = rows, zones = zones }
  local source = random.new(seed)
  world.random = function() return source:next() end
  outbox = {}
  session = rules.new(world, { origin = { x = ox, z = oz }, forward = { x = fx, z = fz } })
  return session.state
end

-- One frame of play. Returns the queued requests, then the view: what the screen shows of the session (state,
-- message, power, tension, distance, score, catches, bobber x and z or nil, card text, species and rarity, species
-- collected, species in the table, lure, model of the fish on the line, model of the fish on its way to the bait).
-- pressed and released: the button went down or came up since the last frame (both for a click between frames).
function host.frame(dt, down, has_aim, ax, az, pressed, released)
  outbox = {}
  session:update(dt, { down = down, pressed = pressed, released = released, aim = has_aim and { x = ax, z = az } or nil })
  local s = session
  local b = s.bobber
  local hooked = s.hooked or (s.state == "bite" and { species = s.biter }) or nil
  local collected, total = s:collected()
  local card = s.card
  return table.concat(outbox, RS),
    s.state, s.message or "", s.power or 0, s.tension or 0, s.distance or 0, s.score or 0, s.catches or 0,
    b and b.x, b and b.z,
    card and rules.card_text(card) or "", card and card.id or "", card and card.rarity or "",
    collected or 0, total or 0, s.lure or "", hooked and hooked.species.model or "",
    (s.state == "waiting" or s.state == "bite") and s.biter and s.biter.model or ""
end

-- What the screen shows besides the view: the phase of the fish's run ("calm", "warn", "run" or ""), the gauge's
-- zones (slack, green, red), the part of the day and its name, the zone under the aim and its name, whether the lure
-- can be changed now, the score kept over every session and the catches in all.
function host.details(has_aim, ax, az)
  local s = session
  local zone = has_aim and habitat(ax, az) or nil
  local day = s:day()
  return s.hooked and s.hooked.run or "", rules.zones.slack, rules.zones.green, rules.zones.red,
    day, rules.DAY_NAMES[day], zone or "", zone and rules.ZONE_NAMES[zone] or "",
    s:can_change_lure(), s.total_score or 0, s.total_catches or 0
end

-- The album: a record a species (id, name, rarity name, caught 1/0, record weight, catches, habitats' names joined
-- by "、", names of the lures that tempt it joined by "、", the range in metres as "a–b"), in the table's order.
function host.album()
  local t = session.fish
  local out = {}
  for _, sp in ipairs(t.species) do
    local zones, lures = {}, {}
    for _, h in ipairs(sp.habitat) do zones[#zones + 1] = rules.ZONE_NAMES[h] or h end
    for _, lure in ipairs(t.lures) do
      if (lure.tempts[sp.id] or 0) > 0 then lures[#lures + 1] = lure.name end
    end
    local range = sp.range and string.format("%d–%d", sp.range[1], sp.range[2]) or ""
    out[#out + 1] = table.concat({
      sp.id, sp.name, t.rarities[sp.rarity].name, session.collection[sp.id] and 1 or 0,
      string.format("%.2f", session.records[sp.id] or 0), session.counts[sp.id] or 0,
      table.concat(zones, "、"), table.concat(lures, "、"), range,
    }, FS)
  end
  return table.concat(out, RS)
end

-- The lures: a record each (id, name, model, open 1/0, what opens it), in the table's order.
function host.lures()
  local out = {}
  for _, lure in ipairs(session:lures()) do
    local u = lure.unlock
    local how = ""
    if u and u.catches then how = string.format("钓获 %d 条解锁", u.catches) end
    if u and u.species then how = string.format("图鉴 %d 种解锁", u.species) end
    local row = rules.lure_by_id(session.fish, lure.id)
    out[#out + 1] = table.concat({ lure.id, lure.name, row.model or "", lure.open and 1 or 0, how }, FS)
  end
  return table.concat(out, RS)
end

function host.select_lure(id)
  return session ~= nil and session:select_lure(id) == true
end

-- The fish table for the scene: species (id, name, model, habitats joined by "+", rarity) and lures (id, name, model).
function host.table()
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

return host
