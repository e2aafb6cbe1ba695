namespace Corvane;

/// <summary>Bit operations on 32-bit signed numbers, as the scripts' bit library gives them.</summary>
static class BitModule
{
    internal const string Source = """
        local floor, tointeger, type = math.floor, math.tointeger, type
        local function tobit(x)
          if type(x) ~= "number" then x = tonumber(x) or error("bad argument (number expected)", 3) end
          local i = tointeger(x)
          if i == nil then
            -- Floats wrap modulo 2^32 and round half to even, as the library's conversion does.
            x = x % 4294967296.0
            local f = floor(x)
            local d = x - f
            if d > 0.5 or (d == 0.5 and f % 2 == 1) then f = f + 1 end
            i = tointeger(f)
          end
          i = i & 0xffffffff
          if i >= 0x80000000 then i = i - 0x100000000 end
          return i
        end
        local function u(x) return tobit(x) & 0xffffffff end
        local M = {}
        M.tobit = function(x) return tobit(x) end
        function M.bnot(x) return tobit(~u(x)) end
        function M.band(x, ...)
          local r = u(x)
          for i = 1, select("#", ...) do r = r & u((select(i, ...))) end
          return tobit(r)
        end
        function M.bor(x, ...)
          local r = u(x)
          for i = 1, select("#", ...) do r = r | u((select(i, ...))) end
          return tobit(r)
        end
        function M.bxor(x, ...)
          local r = u(x)
          for i = 1, select("#", ...) do r = r ~ u((select(i, ...))) end
          return tobit(r)
        end
        function M.lshift(x, n) return tobit(u(x) << (u(n) & 31)) end
        function M.rshift(x, n) return tobit(u(x) >> (u(n) & 31)) end
        function M.arshift(x, n)
          -- The 64-bit value is sign-extended, so a logical shift brings the sign bits down.
          return tobit(tobit(x) >> (u(n) & 31))
        end
        function M.rol(x, n)
          local s, v = u(n) & 31, u(x)
          return tobit((v << s) | (v >> (32 - s)))
        end
        function M.ror(x, n)
          local s, v = u(n) & 31, u(x)
          return tobit((v >> s) | (v << (32 - s)))
        end
        function M.bswap(x)
          local v = u(x)
          return tobit(((v & 0xff) << 24) | ((v & 0xff00) << 8) | ((v >> 8) & 0xff00) | (v >> 24))
        end
        function M.tohex(x, n)
          n = n == nil and 8 or tobit(n)
          local upper = n < 0
          if upper then n = -n end
          if n > 8 then n = 8 end
          local v = u(x)
          if n < 8 then v = v & ((1 << (4 * n)) - 1) end
          return string.format("%0" .. n .. (upper and "X" or "x"), v)
        end
        return M
        """;
}
