-- A seeded random source (the Park-Miller minimal standard generator), so that a session started with the same
-- seed draws the same fish, waits and runs. Every product stays below 2^53, so Lua's doubles compute it exactly.

local M = {}
M.__index = M

local MODULUS = 2147483647
local MULTIPLIER = 16807

function M.new(seed)
  local s = math.floor(tonumber(seed) or 1) % MODULUS
  if s <= 0 then s = s + MODULUS - 1 end
  return setmetatable({ state = s }, M)
end

-- The next number in [0, 1).
function M:next()
  self.state = (self.state * MULTIPLIER) % MODULUS
  return (self.state - 1) / (MODULUS - 1)
end

-- A number in [lo, hi).
function M:range(lo, hi)
  return lo + (hi - lo) * self:next()
end

return M
