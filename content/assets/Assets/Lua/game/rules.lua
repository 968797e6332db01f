-- The rules of one fishing session, as a state machine driven once a frame by the pointer:
--
--   idle --hold--> charging --release--> flying --lands--> waiting --wait--> bite --press--> fighting
--   fighting --reeled in--> landed (the catch card) --press--> idle
--   fighting --tension too high--> broken; --slack too long--> escaped; bite --no press in time--> escaped
--
-- The rules never touch the engine. Everything outside them comes through the world table handed to new():
--   world.random()              a number in [0, 1) from the session's seeded source (default: game.random, seed 1)
--   world.habitat(x, z)         the lake zone at a point ("shallow", "reeds", "deep"), nil where there is no water
--   world.event(name)           raise a game event (the event bus)
--   world.report(name)          send a telemetry report
--   world.prefs_get(key)        a stored text, nil when missing
--   world.prefs_set(key, text)  store a text; world.prefs_save() writes them out
--   world.splash(x, z)          the bobber hits the water (ripples, sound)      optional
--   world.sound(name)           play a sound ("reel", "bite", "catch", "break") optional
--   world.log(text)             a log line                                      optional
-- Every field is optional except random when the caller wants its own seed; a missing one does nothing.

local fish = require "game.fish"
local random = require "game.random"

local M = {}

M.tuning = {
  charge_time = 1.2,      -- seconds of holding from no power to full power
  min_cast = 4,           -- metres a cast reaches with no power
  max_cast = 24,          -- metres a cast reaches with full power
  flight_speed = 20,      -- metres a second the bobber flies
  reel_speed = 3.0,       -- metres a second the line comes in while held against no pull
  reel_tension = 0.45,    -- tension a second added by holding, times (0.4 + pull)
  slack_rate = 0.6,       -- tension a second lost by giving line, times (1 - pull / 2)
  run_tension = 0.5,      -- tension a second a running fish adds, times its pull
  take_line = 1.2,        -- metres a second a fish takes while line is given, times its pull
  slack_limit = 0.1,      -- below this tension the line is slack
  slack_time = 1.5,       -- seconds of slack line after which the fish throws the hook
  landed_at = 0.5,        -- metres from the rod at which the fish is landed
  start_tension = 0.3,
}

-- Telemetry event names of the game's own reports.
M.REPORTS = {
  cast = "FishCast", bite = "FishBite", catch = "FishCatch", escape = "FishEscape", line_break = "FishLineBreak",
}

-- Event names raised on the event bus.
M.EVENTS = {
  cast = "fish.cast", splash = "fish.splash", bite = "fish.bite", hooked = "fish.hooked", catch = "fish.catch",
  escape = "fish.escape", line_break = "fish.line_break", idle = "fish.idle",
}

M.MESSAGES = {
  idle = "按住蓄力，松开抛竿",
  charging = "松开抛竿",
  flying = "",
  waiting = "等待鱼儿咬钩…",
  bite = "咬钩了！快提竿！",
  fighting = "按住收线，松开放线，注意张力",
  landed = "钓到了！点击继续",
  escaped = "鱼跑了……",
  broken = "断线了！",
  ashore = "落在岸上了，再试一次",
}

local PREF_COLLECTION = "fish_collection"
local PREF_RECORD = "fish_record."
local PREF_CATCHES = "fish_catches"

local Session = {}
Session.__index = Session

local function nothing() end

local function species_by_id(table_, id)
  for _, sp in ipairs(table_.species) do
    if sp.id == id then return sp end
  end
  return nil
end

local function lure_by_id(table_, id)
  for _, lure in ipairs(table_.lures) do
    if lure.id == id then return lure end
  end
  return nil
end

local function lives_in(sp, zone)
  for _, h in ipairs(sp.habitat) do
    if h == zone then return true end
  end
  return false
end

local function round2(x)
  return math.floor(x * 100 + 0.5) / 100
end

-- The species that can take the lure in a zone, with their draw weights (rarity weight times the lure's factor).
function M.candidates(table_, zone, lure)
  local list, total = {}, 0
  for _, sp in ipairs(table_.species) do
    local factor = lure.tempts[sp.id]
    if factor and factor > 0 and lives_in(sp, zone) then
      local w = table_.rarities[sp.rarity].weight * factor
      list[#list + 1] = { species = sp, weight = w }
      total = total + w
    end
  end
  return list, total
end

function M.new(world, options)
  options = options or {}
  world = world or {}
  local table_ = options.fish or fish
  local source
  if not world.random then
    source = random.new(options.seed or 1)
  end
  local self = setmetatable({
    world = world,
    fish = table_,
    rand = world.random or function() return source:next() end,
    state = "idle",
    message = M.MESSAGES.idle,
    power = 0,
    tension = 0,
    distance = 0,
    score = 0,
    catches = 0,
    lure = options.lure or table_.lures[1].id,
    origin = options.origin or { x = 0, z = 0 },
    forward = options.forward or { x = 0, z = 1 },
    was_down = false,
    card = nil,
    hooked = nil,
    bobber = nil,
    timer = 0,
  }, Session)
  self.collection, self.records, self.total_catches = self:load()
  return self
end

function Session:call(name, ...)
  local f = self.world[name] or nothing
  return f(...)
end

-- Collection (species ids caught in any session) and records (the heaviest of each), from the preferences.
function Session:load()
  local collection, records = {}, {}
  local text = self:call("prefs_get", PREF_COLLECTION) or ""
  for id in string.gmatch(text, "[^,]+") do
    collection[id] = true
    records[id] = tonumber(self:call("prefs_get", PREF_RECORD .. id) or "") or 0
  end
  local total = tonumber(self:call("prefs_get", PREF_CATCHES) or "") or 0
  return collection, records, total
end

function Session:save()
  local ids = {}
  for _, sp in ipairs(self.fish.species) do
    if self.collection[sp.id] then ids[#ids + 1] = sp.id end
  end
  -- Species a later table no longer lists stay in the collection.
  for id in pairs(self.collection) do
    if not species_by_id(self.fish, id) then ids[#ids + 1] = id end
  end
  self:call("prefs_set", PREF_COLLECTION, table.concat(ids, ","))
  for id, w in pairs(self.records) do
    self:call("prefs_set", PREF_RECORD .. id, string.format("%.2f", w))
  end
  self:call("prefs_set", PREF_CATCHES, tostring(self.total_catches))
  self:call("prefs_save")
end

function Session:enter(state, message)
  self.state = state
  self.message = message or M.MESSAGES[state] or ""
  self.timer = 0
end

function Session:signal(what)
  self:call("event", M.EVENTS[what])
  if M.REPORTS[what] then self:call("report", M.REPORTS[what]) end
end

-- Chooses another lure, between casts only.
function Session:select_lure(id)
  if self.state ~= "idle" or not lure_by_id(self.fish, id) then return false end
  self.lure = id
  return true
end

-- One frame: dt seconds of game time; input.down is the pointer held, input.aim the point on the water under it
-- (a table with x and z, or nil when the pointer is not over the water).
function Session:update(dt, input)
  input = input or {}
  local down = input.down and true or false
  local pressed = input.pressed or (down and not self.was_down)
  local released = input.released or (self.was_down and not down)
  self.was_down = down
  self.timer = self.timer + dt
  local step = self["on_" .. self.state]
  if step then step(self, dt, down, pressed, released, input) end
end

function Session:on_idle(dt, down, pressed)
  if pressed then
    self.power = 0
    self:enter("charging")
  end
end

Session.on_escaped = Session.on_idle
Session.on_broken = Session.on_idle
Session.on_ashore = Session.on_idle

function Session:on_charging(dt, down, pressed, released, input)
  local t = M.tuning
  self.power = math.min(1, self.power + dt / t.charge_time)
  if input.aim then self.aim = { x = input.aim.x, z = input.aim.z } end
  if not released then return end
  -- The bobber flies towards the point aimed at, as far as the power reaches.
  local reach = t.min_cast + (t.max_cast - t.min_cast) * self.power
  local ox, oz = self.origin.x, self.origin.z
  local dx, dz, len
  if self.aim then
    dx, dz = self.aim.x - ox, self.aim.z - oz
    len = math.sqrt(dx * dx + dz * dz)
  end
  if not len or len < 1e-3 then
    dx, dz, len = self.forward.x, self.forward.z, 1
    len = math.sqrt(dx * dx + dz * dz)
    dx, dz = dx / len, dz / len
    len = reach
  else
    dx, dz = dx / len, dz / len
    len = math.min(len, reach)
  end
  self.bobber = { x = ox + dx * len, z = oz + dz * len }
  self.distance = len
  self.flight = len / t.flight_speed
  self:signal("cast")
  self:enter("flying")
end

function Session:on_flying()
  if self.timer < self.flight then return end
  local b = self.bobber
  self:call("splash", b.x, b.z)
  self:call("sound", "splash")
  self:signal("splash")
  local zone = self:call("habitat", b.x, b.z)
  if not zone then
    self.bobber = nil
    self:enter("ashore")
    return
  end
  self.zone = zone
  -- The fish that will bite is drawn now; how long it takes comes from its row of the table.
  local lure = lure_by_id(self.fish, self.lure)
  local list, total = M.candidates(self.fish, zone, lure)
  self.biter = nil
  if total > 0 then
    local r = self.rand() * total
    for _, c in ipairs(list) do
      r = r - c.weight
      if r < 0 then self.biter = c.species break end
    end
    self.biter = self.biter or list[#list].species
    local lo, hi = self.biter.bite[1], self.biter.bite[2]
    self.wait = (lo + (hi - lo) * self.rand()) * lure.wait
  else
    self.wait = math.huge
  end
  self:enter("waiting")
end

function Session:on_waiting(dt, down, pressed)
  if pressed then
    -- Striking at nothing lifts the line out of the water.
    self.bobber = nil
    self:enter("idle")
    self:signal("idle")
    return
  end
  if self.timer >= self.wait then
    self:call("sound", "bite")
    self:signal("bite")
    self:enter("bite")
  end
end

function Session:on_bite(dt, down, pressed)
  local sp = self.biter
  if pressed then
    local lo, hi = sp.weight[1], sp.weight[2]
    -- Heavier fish are rarer: the square of a uniform number leans towards the light end.
    local u = self.rand()
    local w = lo + (hi - lo) * u * u
    self.hooked = {
      species = sp, weight = round2(w), heft = (hi > lo) and (w - lo) / (hi - lo) or 0,
      stamina = 1, running = false, run_timer = 1 + self.rand(), slack = 0,
    }
    self.tension = M.tuning.start_tension
    self:signal("hooked")
    self:enter("fighting")
  elseif self.timer >= sp.strike then
    self:lose("escape", "escaped")
  end
end

function Session:lose(what, state)
  self:signal(what)
  if what == "line_break" then self:call("sound", "break") end
  self.hooked = nil
  self.bobber = nil
  -- A broken line leaves the gauge at its top, so the player sees why.
  if state ~= "broken" then self.tension = 0 end
  self:enter(state)
end

-- How hard the hooked fish pulls now: its strength, more for a heavy one, less as it tires, more while it runs.
function Session:pull()
  local h = self.hooked
  local p = h.species.strength * (0.5 + 0.5 * h.heft) * (0.4 + 0.6 * h.stamina)
  if h.running then p = p * 1.8 end
  return p
end

function Session:on_fighting(dt, down)
  local t, h = M.tuning, self.hooked
  h.run_timer = h.run_timer - dt
  if h.run_timer <= 0 then
    h.running = not h.running
    h.run_timer = h.running and (0.5 + 0.5 * self.rand()) or (1 + 1.5 * self.rand())
  end
  local pull = self:pull()
  if down then
    self.tension = self.tension + t.reel_tension * (0.4 + pull) * dt
    self.distance = self.distance - t.reel_speed * (1 - 0.5 * math.min(1, pull)) * dt
    h.stamina = math.max(0, h.stamina - 0.08 * dt)
    self:call("sound", "reel")
  else
    self.tension = self.tension - t.slack_rate * (1 - 0.5 * math.min(1, pull)) * dt
    self.distance = self.distance + t.take_line * pull * dt
    h.stamina = math.max(0, h.stamina - 0.03 * dt)
  end
  if h.running then self.tension = self.tension + t.run_tension * pull * dt end
  if self.tension < 0 then self.tension = 0 end
  self:move_bobber()

  if self.tension >= 1 then
    self.tension = 1
    self:lose("line_break", "broken")
    return
  end
  if self.tension < t.slack_limit then
    h.slack = h.slack + dt
    if h.slack >= t.slack_time then
      self:lose("escape", "escaped")
      return
    end
  else
    h.slack = 0
  end
  if self.distance <= t.landed_at then self:land() end
end

-- The bobber follows the fish along the line from the rod.
function Session:move_bobber()
  local b, o = self.bobber, self.origin
  if not b then return end
  local dx, dz = b.x - o.x, b.z - o.z
  local len = math.sqrt(dx * dx + dz * dz)
  if len < 1e-6 then return end
  local d = math.max(0, self.distance)
  b.x, b.z = o.x + dx / len * d, o.z + dz / len * d
end

function Session:land()
  local h = self.hooked
  local sp = h.species
  local rarity = self.fish.rarities[sp.rarity]
  local points = math.max(1, math.floor(h.weight * rarity.points + 0.5))
  local new_species = not self.collection[sp.id]
  local record = h.weight > (self.records[sp.id] or 0)
  self.collection[sp.id] = true
  if record then self.records[sp.id] = h.weight end
  self.score = self.score + points
  self.catches = self.catches + 1
  self.total_catches = self.total_catches + 1
  self.card = {
    id = sp.id, name = sp.name, weight = h.weight, rarity = sp.rarity, rarity_name = rarity.name,
    points = points, new_species = new_species, record = record,
  }
  self:save()
  self:call("sound", "catch")
  self:signal("catch")
  self.hooked = nil
  self.bobber = nil
  self.tension = 0
  self:enter("landed")
end

function Session:on_landed(dt, down, pressed)
  if pressed then
    self.card = nil
    self:enter("idle")
    self:signal("idle")
  end
end

-- The catch card's lines, as the screen shows them.
function M.card_text(card)
  local lines = {
    card.name,
    string.format("%.2f 公斤 · %s", card.weight, card.rarity_name),
    string.format("+%d 分", card.points),
  }
  if card.new_species then lines[#lines + 1] = "新鱼种！" end
  if card.record and not card.new_species then lines[#lines + 1] = "新纪录！" end
  return table.concat(lines, "\n")
end

-- How many species of the table are in the collection, and how many there are.
function Session:collected()
  local n = 0
  for _, sp in ipairs(self.fish.species) do
    if self.collection[sp.id] then n = n + 1 end
  end
  return n, #self.fish.species
end

M.Session = Session
M.species_by_id = species_by_id
M.lure_by_id = lure_by_id

return M
