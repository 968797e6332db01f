-- The game scene's side of the rules. The scene (FishingGame, in C#) calls these functions through the Lua
-- runtime; the world the rules see is built here on the engine's API: the event bus, telemetry reports,
-- preferences and the log go straight to the engine. What only the scene can show (splashes, sounds) and the
-- reports made (which the scene writes to its log with the view) are queued and handed back after each frame.
--
-- Everything crosses as tables with named fields; the scene reads them by name (card_text is its CardText), so a
-- new field is added on both sides without renumbering anything.

local rules = require "game.rules"
local random = require "game.random"

local host = {}

local outbox = {}
local session
local grid = { x0 = 0, z0 = 0, cell = 1, columns = 0, rows = 0, letters = "" }
local ZONES = { s = "shallow", r = "reeds", d = "deep" }

-- A request to the scene: kind ("event", "report", "sound", "splash"), a name, and for a splash the point (x, z).
local function queue(kind, name, x, z)
  outbox[#outbox + 1] = { kind = kind, name = name and tostring(name), at = x and Vector2(x, z) or nil }
end

-- The lake's zones on a grid of cells: one letter a cell ("s", "r", "d", or "." for no water), row by row.
local function habitat(x, z)
  local col = math.floor((x - grid.x0) / grid.cell)
  local row = math.floor((z - grid.z0) / grid.cell)
  if col < 0 or row < 0 or col >= grid.columns or row >= grid.rows then return nil end
  local i = row * grid.columns + col + 1
  return ZONES[string.sub(grid.letters, i, i)]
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
  splash = function(x, z) queue("splash", nil, x, z) end,
  sound = function(name) queue("sound", name) end,
  log = function(text) Log.info("FishingGame: " .. tostring(text)) end,
}

-- The session's start: { seed, zones = { x0, z0, cell, columns, rows, letters }, origin, facing }, where the zone
-- grid holds one letter a cell row by row, and origin and facing are the rod's point and facing on the water as
-- Vector2(x, z).
function host.start(setup)
  local zones = setup.zones
  grid = { x0 = zones.x0, z0 = zones.z0, cell = zones.cell, columns = zones.columns, rows = zones.rows, letters = zones.letters }
  local source = random.new(setup.seed)
  world.random = function() return source:next() end
  outbox = {}
  local o, f = setup.origin, setup.facing
  session = rules.new(world, { origin = { x = o.x, z = o.y }, forward = { x = f.x, z = f.y } })
  return session.state
end

-- One frame of play: input { dt, down, aim = Vector2(x, z) or nil }. Returns { requests, view }: the queued
-- requests, and what the screen shows of the session.
function host.frame(input)
  outbox = {}
  local aim = input.aim
  session:update(input.dt, { down = input.down, aim = aim and { x = aim.x, z = aim.y } or nil })
  local s = session
  local b = s.bobber
  local hooked = s.hooked or (s.state == "bite" and { species = s.biter }) or nil
  local collected, total = s:collected()
  local card = s.card
  return {
    requests = outbox,
    view = {
      state = s.state,
      message = s.message,
      power = s.power,
      tension = s.tension,
      distance = s.distance,
      score = s.score,
      catches = s.catches,
      bobber = b and Vector2(b.x, b.z),
      card_text = card and rules.card_text(card),
      card_species = card and card.id,
      card_rarity = card and card.rarity,
      collected = collected,
      species_count = total,
      lure = s.lure,
      hooked_model = hooked and hooked.species.model,
      coming_model = (s.state == "waiting" or s.state == "bite") and s.biter and s.biter.model or nil,
    },
  }
end

function host.select_lure(id)
  return session ~= nil and session:select_lure(id) == true
end

-- The fish table for the scene: { version, species, lures }, each species with id, name, model, habitat (a list of
-- zones) and rarity, each lure with id, name and model; the scene reads only those fields.
function host.table()
  local t = require "game.fish"
  return { version = t.version, species = t.species, lures = t.lures }
end

return host
