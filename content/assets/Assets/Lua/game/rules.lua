-- The rules of one fishing session, as a state machine driven once a frame by the pointer:
--
--   idle --hold--> charging --release--> flying --lands--> waiting --wait--> bite --press--> fighting
--   fighting --reeled in--> landed (the catch card) --press--> idle
--   fighting --tension too high--> broken; --slack too long--> escaped; bite --no press in time--> escaped
--   waiting --tap--> idle (the line lifted); waiting --hold--> charging (lifted and charging the next cast)
--
-- Input is the engine's: the button held now, and whether it went down or came up since the last frame, so a click
-- shorter than a frame still strikes, casts or puts the card away.
--
-- The rules never touch the engine. Everything outside them comes through the world table handed to new():
--   world.random()              a number in [0, 1) from the session's seeded source (default: game.random, seed 1)
--   world.habitat(x, z)         the lake zone at a point ("shallow", "reeds", "deep"), nil where there is no water
--   world.event(name)           raise a game event (the event bus)
--   world.report(name)          send a telemetry report
--   world.prefs_get(key)        a stored text, nil when missing
--   world.prefs_set(key, text)  store a text; world.prefs_save() writes them out
--   world.splash(x, z)          the bobber hits the water (ripples, sound)      optional
--   world.sound(name)           play a sound ("cast", "splash", "reel", "bite", "run", "catch", "escape", "break",
--                               "new_species", "record", "unlock")                                        optional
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
  reel_speed = 4.0,       -- metres a second the line comes in while held against no pull
  reel_tension = 0.5,     -- tension a second added by holding, times (0.3 + pull)
  slack_rate = 0.7,       -- tension a second lost by giving line, times (1 - 0.4 pull)
  run_tension = 0.25,     -- tension a second a running fish adds against a held reel, times its pull
  drag = 0.25,            -- while a running fish takes line the tension settles at drag + drag * pull (at most 1)
  drag_rate = 1.5,        -- how fast it settles there, a share a second
  run_pull = 1.6,         -- a running fish pulls this many times as hard
  run_warning = 0.7,      -- seconds between the cue of a run (gauge, rod, sound) and the run itself
  take_line = 1.2,        -- metres a second a fish takes while line is given, times its pull
  max_line = 40,          -- metres of line on the reel: a fish that takes it all breaks it
  slack_time = 1.5,       -- seconds of slack line after which the fish throws the hook (time above slack wins it back at half the rate)
  tackle = 0.9,           -- the heaviest pull (strength times size) the standard tackle holds
  landed_at = 0.5,        -- metres from the rod at which the fish is landed
  start_tension = 0.3,
  tap_time = 0.15,        -- a press shorter than this after lifting the line is a tap: no cast
  card_time = 0.5,        -- seconds the catch card stays before a press puts it away
  after_card = 0.35,      -- seconds after the card during which a press starts nothing (a double click)
  day_length = 480,       -- seconds of play for a whole day: dawn, day, dusk, night (two minutes each)
}

-- The gauge's zones, which the screen colours and the fight is tuned to: below slack the hook works loose, green is
-- safe to reel in even when a run starts unseen, yellow reels in at a risk, red breaks the line within a reaction.
M.zones = { slack = 0.15, green = 0.6, red = 0.82 }

-- Parts of the day, in order, each a quarter of M.tuning.day_length.
M.DAY = { "dawn", "day", "dusk", "night" }
M.DAY_NAMES = { dawn = "清晨", day = "白天", dusk = "黄昏", night = "夜晚" }
M.ZONE_NAMES = { shallow = "浅滩", reeds = "芦苇", deep = "深水" }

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
  lifting = "继续按住蓄力，松开抛竿",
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
local PREF_COUNT = "fish_count."
local PREF_SCORE = "fish_score"
local PREF_LURE = "fish_lure"
local PREF_UNLOCKED = "fish_lures"
local PREF_DAY = "fish_day"
local PREF_SPOT = "fish_spot"
local PREF_SPOTS = "fish_spots"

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

-- How much a species likes a distance from the rod: 1 inside its range, falling to a fifth 8 m outside it.
function M.range_factor(sp, distance)
  local r = sp.range
  if not r or not distance then return 1 end
  local off = 0
  if distance < r[1] then off = r[1] - distance elseif distance > r[2] then off = distance - r[2] end
  return math.max(0.2, 1 - off / 10)
end

-- The species that can take the lure in a zone at a distance and time of day, with their draw weights (rarity
-- weight times the lure's factor, the distance's factor and the part of the day's).
function M.candidates(table_, zone, lure, distance, day, spot)
  local list, total = {}, 0
  for _, sp in ipairs(table_.species) do
    local factor = lure.tempts[sp.id]
    if factor and factor > 0 and lives_in(sp, zone) then
      local w = table_.rarities[sp.rarity].weight * factor * M.range_factor(sp, distance)
      if day and sp.times and sp.times[day] then w = w * sp.times[day] end
      if spot and spot.bonus and spot.bonus[sp.id] then w = w * spot.bonus[sp.id] end
      list[#list + 1] = { species = sp, weight = w }
      total = total + w
    end
  end
  return list, total
end

-- Whether a lure is free from the start or unlocked by what has been caught so far.
function M.lure_open(lure, total_catches, species_caught)
  local u = lure.unlock
  if not u then return true end
  return (total_catches or 0) >= (u.catches or 0) and (species_caught or 0) >= (u.species or 0)
end

-- Whether a hooked fish of a size (heft 0 the lightest, 1 the heaviest) pulls harder than the tackle holds.
function M.outclasses(sp, heft)
  return sp.strength * (0.5 + 0.5 * (heft or 1)) > M.tuning.tackle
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
    lure = table_.lures[1].id,
    origin = options.origin or { x = 0, z = 0 },
    forward = options.forward or { x = 0, z = 1 },
    was_down = false,
    day_time = 0,
    card = nil,
    hooked = nil,
    bobber = nil,
    timer = 0,
  }, Session)
  self.collection, self.records, self.total_catches = self:load()
  self.counts, self.total_score = {}, tonumber(self:call("prefs_get", PREF_SCORE) or "") or 0
  for _, sp in ipairs(table_.species) do
    self.counts[sp.id] = tonumber(self:call("prefs_get", PREF_COUNT .. sp.id) or "") or 0
  end
  -- The day goes on where the last session left it; the first one starts in the morning.
  self.day_time = (tonumber(self:call("prefs_get", PREF_DAY) or "") or M.tuning.day_length * 0.3) % M.tuning.day_length
  self.unlocked, self.spots_open = {}, {}
  for id in string.gmatch(self:call("prefs_get", PREF_UNLOCKED) or "", "[^,]+") do self.unlocked[id] = true end
  for id in string.gmatch(self:call("prefs_get", PREF_SPOTS) or "", "[^,]+") do self.spots_open[id] = true end
  self:check_unlocks(true)
  -- The spot fished from last time, while it is open; the scene moves the angler there (see move_to).
  self.spot = (table_.spots and table_.spots[1] and table_.spots[1].id) or "dock"
  local spot = self:call("prefs_get", PREF_SPOT)
  if spot and self.spots_open[spot] then self.spot = spot end
  -- The lure chosen last time, while it is still in the table and open.
  local kept = options.lure or self:call("prefs_get", PREF_LURE)
  if kept and lure_by_id(table_, kept) and self.unlocked[kept] then self.lure = kept end
  return self
end

-- Opens the lures whose conditions are met; returns the names of those newly opened (quiet: none announced).
function Session:check_unlocks(quiet)
  local species_caught = self:collected()
  local opened = {}
  for _, lure in ipairs(self.fish.lures) do
    if not self.unlocked[lure.id] and M.lure_open(lure, self.total_catches, species_caught) then
      self.unlocked[lure.id] = true
      if not quiet and lure.unlock then opened[#opened + 1] = "解锁新鱼饵：" .. lure.name end
    end
  end
  for _, spot in ipairs(self.fish.spots or {}) do
    if not self.spots_open[spot.id] and M.lure_open(spot, self.total_catches, species_caught) then
      self.spots_open[spot.id] = true
      if not quiet and spot.unlock then opened[#opened + 1] = "解锁新钓点：" .. spot.name end
    end
  end
  return opened
end

-- Whether the angler can move now: between casts, with another spot open.
function Session:can_move()
  if not (self.state == "idle" or self.state == "escaped" or self.state == "broken" or self.state == "ashore") then
    return false
  end
  local open = 0
  for _ in pairs(self.spots_open) do open = open + 1 end
  return open > 1
end

-- The row of the spot fished from, or nil.
function Session:spot_row()
  for _, spot in ipairs(self.fish.spots or {}) do
    if spot.id == self.spot then return spot end
  end
  return nil
end

-- The spots in the table's order with whether each is open.
function Session:spot_list()
  local list = {}
  for _, spot in ipairs(self.fish.spots or {}) do
    list[#list + 1] = { id = spot.id, name = spot.name, open = self.spots_open[spot.id] == true, unlock = spot.unlock }
  end
  return list
end

-- Moves the angler to an open spot between casts: casts are measured from origin, straight out is forward (x, z
-- tables). The spot is kept for the next launch.
function Session:move_to(id, origin, forward)
  local between = self.state == "idle" or self.state == "escaped" or self.state == "broken" or self.state == "ashore"
  if not between or not self.spots_open[id] then return false end
  self.spot, self.origin, self.forward = id, origin, forward
  self:call("prefs_set", PREF_SPOT, id)
  self:call("prefs_save")
  return true
end

-- The part of the day now ("dawn", "day", "dusk", "night").
function Session:day()
  local i = math.floor(self.day_time / M.tuning.day_length * 4) % 4
  return M.DAY[i + 1]
end

-- The lures in the table's order with whether each is open, and the condition of those that are not.
function Session:lures()
  local list = {}
  for _, lure in ipairs(self.fish.lures) do
    list[#list + 1] = { id = lure.id, name = lure.name, open = self.unlocked[lure.id] == true, unlock = lure.unlock }
  end
  return list
end

-- Whether the lure can be changed now: between casts only, when there is another open lure.
function Session:can_change_lure()
  if not (self.state == "idle" or self.state == "escaped" or self.state == "broken" or self.state == "ashore") then
    return false
  end
  local open = 0
  for _ in pairs(self.unlocked) do open = open + 1 end
  return open > 1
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
  for id, n in pairs(self.counts) do
    if n > 0 then self:call("prefs_set", PREF_COUNT .. id, tostring(n)) end
  end
  self:call("prefs_set", PREF_SCORE, tostring(self.total_score))
  self:call("prefs_set", PREF_LURE, self.lure)
  self:call("prefs_set", PREF_DAY, string.format("%.1f", self.day_time))
  local open = {}
  for _, lure in ipairs(self.fish.lures) do
    if self.unlocked[lure.id] then open[#open + 1] = lure.id end
  end
  self:call("prefs_set", PREF_UNLOCKED, table.concat(open, ","))
  local spots = {}
  for _, spot in ipairs(self.fish.spots or {}) do
    if self.spots_open[spot.id] then spots[#spots + 1] = spot.id end
  end
  self:call("prefs_set", PREF_SPOTS, table.concat(spots, ","))
  self:call("prefs_save")
end

function Session:enter(state, message)
  self.state = state
  self.message = message or M.MESSAGES[state] or ""
  self.timer = 0
  self.after_card = nil
end

function Session:signal(what)
  self:call("event", M.EVENTS[what])
  if M.REPORTS[what] then self:call("report", M.REPORTS[what]) end
end

-- Chooses another open lure, between casts only (also after an escape, a break or a cast ashore); it is kept for
-- the next launch.
function Session:select_lure(id)
  if not self:can_change_lure() or not lure_by_id(self.fish, id) or not self.unlocked[id] then return false end
  self.lure = id
  self:call("prefs_set", PREF_LURE, id)
  self:call("prefs_save")
  return true
end

-- One frame: dt seconds of game time; input.down is the pointer held, input.pressed and input.released whether it
-- went down or came up since the last frame (both for a click between two frames; without them the change of
-- input.down tells), input.aim the point on the water the pointer aims at (a table with x and z, or nil).
function Session:update(dt, input)
  input = input or {}
  local down = input.down and true or false
  local pressed, released = input.pressed, input.released
  if pressed == nil then pressed = down and not self.was_down end
  if released == nil then released = self.was_down and not down end
  self.was_down = down
  self.timer = self.timer + dt
  self.day_time = (self.day_time + dt) % M.tuning.day_length
  local state = self.state
  local step = self["on_" .. state]
  if step then step(self, dt, down, pressed, released, input) end
  -- A click within one frame: the press started a cast's charge, and its release ends it in the same frame.
  if released and pressed and state ~= "charging" and self.state == "charging" then
    self:on_charging(0, false, false, true, input)
  end
end

function Session:on_idle(dt, down, pressed, released, input)
  -- Right after the card a press is the second click of a double click on it, not a cast.
  if pressed and not (self.after_card and self.timer < M.tuning.after_card) then
    self:charge(input)
  end
end

-- A press starts the charge; the aim is where this press points, never a point left from an earlier one.
function Session:charge(input, lifted)
  self.power = 0
  self.aim = input.aim and { x = input.aim.x, z = input.aim.z } or nil
  self.lifted = lifted
  self:enter("charging", lifted and M.MESSAGES.lifting or nil)
end

Session.on_escaped = Session.on_idle
Session.on_broken = Session.on_idle
Session.on_ashore = Session.on_idle

function Session:on_charging(dt, down, pressed, released, input)
  local t = M.tuning
  self.power = math.min(1, self.power + dt / t.charge_time)
  if input.aim then self.aim = { x = input.aim.x, z = input.aim.z } end
  if not released then return end
  if self.lifted and self.timer < t.tap_time then
    -- A tap while the bobber waited only lifted the line.
    self.lifted = nil
    self.power = 0
    self:enter("idle")
    self:signal("idle")
    return
  end
  self.lifted = nil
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
  self:call("sound", "cast")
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
  local list, total = M.candidates(self.fish, zone, lure, self.distance, self:day(), self:spot_row())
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

function Session:on_waiting(dt, down, pressed, released, input)
  if pressed then
    -- Striking at nothing lifts the line out of the water; held on, the same press charges the next cast.
    self.bobber = nil
    self:charge(input, true)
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
    -- Far out the big ones feed: the lean eases with the distance of the cast.
    local u = self.rand()
    local lean = 2.2 - 1.2 * math.min(1, (self.distance or 0) / M.tuning.max_cast)
    local w = lo + (hi - lo) * u ^ lean
    self.hooked = {
      species = sp, weight = round2(w), heft = (hi > lo) and (w - lo) / (hi - lo) or 0,
      stamina = 1, run = "calm", run_timer = 1.5 + self.rand(), slack = 0,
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
  self:call("sound", what == "line_break" and "break" or "escape")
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
  if h.run == "run" then p = p * M.tuning.run_pull end
  return p
end

-- A fish's fight goes calm → warn (the cue: gauge, rod and sound) → run → calm; the cue comes a reaction's time
-- and more before the run, so a player who watches can give line in time.
function Session:next_run_phase()
  local h, t = self.hooked, M.tuning
  if h.run == "calm" then
    h.run, h.run_timer = "warn", t.run_warning
    self:call("sound", "run")
  elseif h.run == "warn" then
    h.run, h.run_timer = "run", 0.6 + 0.6 * self.rand()
  else
    h.run, h.run_timer = "calm", 1.5 + 2.0 * self.rand()
  end
end

function Session:on_fighting(dt, down)
  local t, h = M.tuning, self.hooked
  h.run_timer = h.run_timer - dt
  if h.run_timer <= 0 then self:next_run_phase() end
  local pull = self:pull()
  local running = h.run == "run"
  if down then
    -- Reeling against a run is what breaks lines: the fish's pull comes on top.
    self.tension = self.tension + t.reel_tension * (0.3 + pull) * dt
    if running then self.tension = self.tension + t.run_tension * pull * dt end
    self.distance = self.distance - t.reel_speed * (1 - 0.5 * math.min(1, pull)) * dt
    h.stamina = math.max(0, h.stamina - 0.1 * dt)
    self:call("sound", "reel")
  elseif running or h.run == "warn" then
    -- Line given to a fish that turns to run, or runs, goes out against the reel's drag: the line stays taut but
    -- safe, so a player who heeds the cue never loses a fish for it.
    local level = math.min(1, t.drag + t.drag * math.min(1, pull))
    self.tension = self.tension + (level - self.tension) * math.min(1, t.drag_rate * dt)
    self.distance = self.distance + t.take_line * pull * dt
    h.stamina = math.max(0, h.stamina - 0.06 * dt)
  else
    self.tension = self.tension - t.slack_rate * (1 - 0.4 * math.min(1, pull)) * dt
    self.distance = self.distance + t.take_line * pull * dt
    h.stamina = math.max(0, h.stamina - 0.04 * dt)
  end
  if self.tension < 0 then self.tension = 0 end
  self:move_bobber()

  if self.tension >= 1 or self.distance >= t.max_line then
    self.tension = 1
    self:lose("line_break", "broken")
    return
  end
  -- Slack line lets the hook work loose; a taut line sets it again, more slowly, so flicking out of the slack
  -- now and then does not hold a fish.
  if self.tension < M.zones.slack then
    h.slack = h.slack + dt
    if h.slack >= t.slack_time then
      self:lose("escape", "escaped")
      return
    end
  else
    h.slack = math.max(0, h.slack - 0.5 * dt)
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
  self.total_score = self.total_score + points
  self.catches = self.catches + 1
  self.total_catches = self.total_catches + 1
  self.counts[sp.id] = (self.counts[sp.id] or 0) + 1
  local unlocked = self:check_unlocks()
  self.card = {
    id = sp.id, name = sp.name, weight = h.weight, rarity = sp.rarity, rarity_name = rarity.name,
    points = points, new_species = new_species, record = record, unlocked = unlocked,
  }
  self:save()
  -- A new species or a record is a bigger moment than another catch.
  self:call("sound", new_species and "new_species" or record and "record" or "catch")
  if #unlocked > 0 then self:call("sound", "unlock") end
  self:signal("catch")
  self.hooked = nil
  self.bobber = nil
  self.tension = 0
  self:enter("landed")
end

function Session:on_landed(dt, down, pressed)
  if pressed and self.timer >= M.tuning.card_time then
    self.card = nil
    self:enter("idle")
    self.after_card = true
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
  for _, line in ipairs(card.unlocked or {}) do lines[#lines + 1] = line end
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
