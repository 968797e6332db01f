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

-- One frame of play: input { dt, down, pressed, released, aim = Vector2(x, z) or nil }, where pressed and released
-- say that the button went down or came up since the last frame (both for a click between two frames). Returns
-- { requests, view, details }: the queued requests, what the screen shows of the session, and the rest of it.
function host.frame(input)
  outbox = {}
  local aim = input.aim
  session:update(input.dt, {
    down = input.down, pressed = input.pressed, released = input.released,
    aim = aim and { x = aim.x, z = aim.y } or nil,
  })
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
    details = host.details(aim),
  }
end

-- What the screen shows besides the view: the phase of the hooked fish's run ("calm", "warn", "run", or nil with no
-- fish on), the gauge's zones (slack, green, red), the part of the day and its name, the zone of the water under the
-- aim and its name, whether the lure can be changed now, and the score and catches kept over every session.
function host.details(aim)
  local s = session
  local zone = aim and habitat(aim.x, aim.y) or nil
  local day = s:day()
  return {
    run = s.hooked and s.hooked.run,
    slack = rules.zones.slack, green = rules.zones.green, red = rules.zones.red,
    day = day, day_name = rules.DAY_NAMES[day],
    aim_zone = zone, aim_zone_name = zone and rules.ZONE_NAMES[zone],
    can_change_lure = s:can_change_lure(), spot = s.spot, can_move = s:can_move(),
    total_score = s.total_score, total_catches = s.total_catches,
  }
end

-- The album: an entry a species in the table's order: id, name, rarity (its name), caught, record (kilograms),
-- catches, habitats (the zones' names), lures (names of those that tempt it) and range (metres, near and far).
function host.album()
  local t = session.fish
  local out = {}
  for _, sp in ipairs(t.species) do
    local zones, lures = {}, {}
    for _, h in ipairs(sp.habitat) do zones[#zones + 1] = rules.ZONE_NAMES[h] or h end
    for _, lure in ipairs(t.lures) do
      if (lure.tempts[sp.id] or 0) > 0 then lures[#lures + 1] = lure.name end
    end
    out[#out + 1] = {
      id = sp.id, name = sp.name, rarity = t.rarities[sp.rarity].name, caught = session.collection[sp.id] == true,
      record = session.records[sp.id] or 0, catches = session.counts[sp.id] or 0,
      habitats = zones, lures = lures, near = sp.range and sp.range[1] or 0, far = sp.range and sp.range[2] or 0,
    }
  end
  return out
end

-- The lures in the table's order: id, name, model, whether open, and what opens one that is not.
function host.lures()
  local out = {}
  for _, lure in ipairs(session:lures()) do
    local u, how = lure.unlock, nil
    if u and u.catches then how = string.format("钓获 %d 条解锁", u.catches) end
    if u and u.species then how = string.format("图鉴 %d 种解锁", u.species) end
    local row = rules.lure_by_id(session.fish, lure.id)
    out[#out + 1] = { id = lure.id, name = lure.name, model = row.model, open = lure.open, unlock = how }
  end
  return out
end

-- The spots in the table's order: id, name, whether open.
function host.spots()
  local out = {}
  for _, spot in ipairs(session:spot_list()) do out[#out + 1] = { id = spot.id, name = spot.name, open = spot.open } end
  return out
end

-- Moves the angler to a spot between casts: { id, origin, facing } with origin and facing Vector2(x, z).
function host.move_to(move)
  local o, f = move.origin, move.facing
  return session ~= nil and session:move_to(move.id, { x = o.x, z = o.y }, { x = f.x, z = f.y }) == true
end

function host.select_lure(id)
  return session ~= nil and session:select_lure(id) == true
end

-- The fish table for the scene: { version, species, lures, news }, each species with id, name, model, habitat (a list of
-- zones) and rarity, each lure with id, name and model; the scene reads only those fields.
function host.table()
  local t = require "game.fish"
  return { version = t.version, species = t.species, lures = t.lures, news = t.news }
end

return host
