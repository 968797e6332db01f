-- The fish table: the lake's species, the rarities they come in and the lures the angler can tie on.
-- Weights are kilograms, bite waits and strike windows seconds, strength 0..1 (how hard a fish pulls against the
-- line); model names the fish's model under Assets/Models/Fish, and a lure's under Assets/Models/Tackle.
-- Habitats are the lake's zones: "shallow" (near the shore and on the sand bar right of the dock), "reeds" (the
-- reed beds, one on the shoal left of the dock) and "deep" (the open water in the middle). range is the distance from
-- the rod (metres) a species keeps to: outside it bites come more rarely. times are factors on the draw for parts of
-- the day ("dawn", "day", "dusk", "night").

local M = {}

M.version = "1.0.1"

-- What a returning angler is told once when this version first runs.
M.news = "新版本 1.0.1：传说中的「翘嘴」来了！在深水远处，用新鱼饵「亮片」钓它。"

-- Rarity: how often a species is drawn against the others (weight), and the points a kilogram is worth.
M.rarities = {
  common   = { name = "普通", weight = 60, points = 10, colour = { 0.85, 0.85, 0.85 } },
  uncommon = { name = "少见", weight = 25, points = 20, colour = { 0.45, 0.85, 0.45 } },
  rare     = { name = "稀有", weight = 10, points = 50, colour = { 0.40, 0.65, 1.00 } },
  legend   = { name = "传说", weight = 3,  points = 100, colour = { 1.00, 0.75, 0.25 } },
}

M.species = {
  {
    id = "crucian", name = "鲫鱼", rarity = "common",
    weight = { 0.1, 0.8 }, strength = 0.30, habitat = { "shallow", "reeds" }, range = { 4, 14 },
    bite = { 2, 6 }, strike = 1.2, times = { dawn = 1.5 },
    model = "crucian",
  },
  {
    id = "carp", name = "鲤鱼", rarity = "common",
    weight = { 1.0, 6.0 }, strength = 0.55, habitat = { "shallow", "deep" }, range = { 6, 20 },
    bite = { 3, 9 }, strike = 1.0,
    model = "carp",
  },
  {
    id = "grass_carp", name = "草鱼", rarity = "uncommon",
    weight = { 2.0, 10.0 }, strength = 0.65, habitat = { "reeds" }, range = { 8, 20 },
    bite = { 4, 10 }, strike = 0.9, times = { day = 1.5 },
    model = "grass_carp",
  },
  {
    id = "silver_carp", name = "鲢鱼", rarity = "uncommon",
    weight = { 1.5, 8.0 }, strength = 0.50, habitat = { "deep" }, range = { 12, 24 },
    bite = { 4, 11 }, strike = 0.9,
    model = "silver_carp",
  },
  {
    id = "mandarin", name = "鳜鱼", rarity = "rare",
    weight = { 0.5, 3.0 }, strength = 0.80, habitat = { "deep", "reeds" }, range = { 14, 24 },
    bite = { 6, 14 }, strike = 0.7, times = { dusk = 2, night = 1.5 },
    model = "mandarin",
  },
  {
    id = "culter", name = "翘嘴", rarity = "legend",
    weight = { 1.0, 5.0 }, strength = 0.85, habitat = { "deep" }, range = { 16, 24 },
    bite = { 3, 8 }, strike = 0.6, times = { dawn = 2, dusk = 2 },
    model = "culter",
  },
}

-- Lures: which species they tempt (a factor on the species' rarity weight; a species a lure leaves out does not
-- take it at all), how much sooner a bite comes (a factor on the bite wait), and what opens a lure that is not
-- there from the start (unlock: catches in all, and species in the album).
M.lures = {
  {
    id = "worm", name = "蚯蚓", model = "worm",
    tempts = { crucian = 1, carp = 1, grass_carp = 1, silver_carp = 1, mandarin = 1 },
    wait = 1.0,
  },
  {
    id = "corn", name = "玉米", model = "corn",
    tempts = { crucian = 1.5, carp = 2.5, grass_carp = 3, silver_carp = 1 },
    wait = 0.85,
    unlock = { catches = 3 },
  },
  {
    id = "minnow", name = "小鱼", model = "minnow",
    tempts = { mandarin = 4, silver_carp = 1, carp = 0.5, culter = 0.5 },
    wait = 0.9,
    unlock = { species = 3 },
  },
  {
    id = "spoon", name = "亮片", model = "spoon",
    tempts = { culter = 4, mandarin = 1 },
    wait = 0.8,
    -- New with 1.0.1 and open at once, so a returning angler can go after the new species.
  },
}

-- Spots the angler can fish from: the dock, and the east bank opened by play, where the reeds come close and some
-- species bite more (bonus: a factor on their draw from that spot).
M.spots = {
  { id = "dock", name = "码头" },
  { id = "east", name = "东岸", unlock = { catches = 5 }, bonus = { grass_carp = 1.5, silver_carp = 1.5, culter = 2 } },
}

return M
