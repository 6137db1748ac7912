/*
 * Holds the Lua chunk that prepares a state for the scripts. The host passes in its own functions
 * and the hook's instruction count as arguments, matched by position to the names on the chunk's
 * first line. The chunk keeps these and the library functions it still needs as locals, then
 * replaces or removes the globals scripts see. File names then go to the host through hostpath,
 * module names through hostfind and source text through loadtext, while a count hook asks overdue
 * whether the running call must end. It returns the fire function and the three beats, so the host
 * can hold them without looking up globals a script may reassign.
 */
namespace Emberveil.Lua;

/// <summary>
/// The Lua side of the runtime, run once when a state opens: the beat tables, print into the engine log,
/// the script loader hooked into require and dofile, and the removal of what downloaded scripts must not reach.
/// </summary>
internal static class ScriptPrelude
{
    /// <summary>
    /// Lua shows a chunk name that starts with "=" as it stands, without the sign, in error
    /// messages and tracebacks: an error raised on the twelfth line of the text reads "runtime:12:
    /// ...", where the plain name would give [string "runtime"]:12: instead. Lines are counted from
    /// the first line inside the literal, the one that receives the arguments, so lines added near
    /// the top shift the numbers reported for all that follows.
    /// </summary>
    public const string ChunkName = "=runtime";

    /// <summary>
    /// Order matters in this text: the debug, io and os functions are captured as locals before
    /// their globals are replaced or removed, or the wrappers would call nil or themselves. A
    /// firing fixes n at its start, and until the beat's outermost firing ends, Remove and Clear
    /// only blank slots, so indexes hold while handlers run. With three handlers and an error in
    /// the second, cursor is 2, the error is reported and the loop goes on at 3; a handler added
    /// meanwhile lands in slot 4 and waits. Compacting during a firing would shift handlers under
    /// the loop and skip some.
    /// </summary>
    public const string Source = """
local report, hostlog, hostfind, loadtext, hostpath, hosttmpname, overdue, watchCount = ...
local traceback, xpcall, tostring, setmetatable, select, type, error = debug.traceback, xpcall, tostring, setmetatable, select, type, error
local sethook, setupvalue = debug.sethook, debug.setupvalue

-- a beat is a list of (function, object) pairs fired in order; an error in one is reported and the
-- others still run; additions during a firing run from the next firing on, removals at once
local Beat = {}
Beat.__index = Beat

function Beat:Add(fn, obj)
  if fn == nil then return false end
  if obj == nil then obj = false end
  local fns, objs = self.fns, self.objs
  for i = 1, self.n do
    if fns[i] == fn and objs[i] == obj then return false end
  end
  local n = self.n + 1
  self.n = n
  fns[n] = fn
  objs[n] = obj
  return true
end

function Beat:Remove(fn, obj)
  if obj == nil then obj = false end
  local fns, objs = self.fns, self.objs
  for i = 1, self.n do
    if fns[i] == fn and objs[i] == obj then
      fns[i] = false
      self.dirty = true
      if not self.firing then self:Compact() end
      return true
    end
  end
  return false
end

function Beat:Clear()
  for i = 1, self.n do self.fns[i] = false end
  self.dirty = true
  if not self.firing then self:Compact() end
end

function Beat:Count()
  local c = 0
  for i = 1, self.n do if self.fns[i] then c = c + 1 end end
  return c
end

function Beat:Compact()
  local fns, objs, n, j = self.fns, self.objs, self.n, 0
  for i = 1, n do
    local f = fns[i]
    if f then
      j = j + 1
      fns[j] = f
      objs[j] = objs[i]
    end
  end
  for i = j + 1, n do
    fns[i] = nil
    objs[i] = nil
  end
  self.n = j
  self.dirty = false
end

-- the handlers run inside one protected call; after an error the next handler goes on in a new one
local function runFrom(self, first, n)
  local fns, objs = self.fns, self.objs
  for i = first, n do
    local f = fns[i]
    if f then
      self.cursor = i
      local o = objs[i]
      if o then f(o) else f() end
    end
  end
end

local function fire(self)
  local n = self.n
  local outer = self.firing
  self.firing = true
  local i = 1
  while i <= n do
    local ok, err = xpcall(runFrom, traceback, self, i, n)
    if ok then break end
    report(tostring(err))
    i = self.cursor + 1
  end
  self.firing = outer
  if not outer and self.dirty then self:Compact() end
end
Beat.Fire = fire

local function newBeat(name)
  return setmetatable({ name = name, fns = {}, objs = {}, n = 0, cursor = 0, dirty = false, firing = false }, Beat)
end

UpdateBeat = newBeat("UpdateBeat")
LateUpdateBeat = newBeat("LateUpdateBeat")
FixedUpdateBeat = newBeat("FixedUpdateBeat")

print = function(...)
  local n = select("#", ...)
  local parts = { ... }
  for i = 1, n do parts[i] = tostring(parts[i]) end
  hostlog(table.concat(parts, "\t", 1, n))
end

-- scripts come only from the registered bundles and the search folders
local preload = package.searchers[1]
package.searchers = {
  preload,
  function(name)
    local chunk, extra, failed = hostfind(name)
    if chunk then return chunk, extra end
    if failed then error(extra, 0) end
    return extra
  end,
}
package.path = ""
package.cpath = ""
package.loadlib = nil

loadfile = function(name, mode, ...)
  local chunk, extra, failed = hostfind(name)
  if not chunk then
    if failed then return nil, extra end
    return nil, "cannot open " .. tostring(name) .. extra
  end
  if select("#", ...) > 0 then setupvalue(chunk, 1, (...)) end
  return chunk
end

dofile = function(name)
  local chunk, extra, failed = hostfind(name)
  if not chunk then
    if failed then error(extra, 0) end
    error("cannot open " .. tostring(name) .. extra, 2)
  end
  return chunk()
end

-- no reaching into the host process beyond the bound classes
luanet = nil
import = nil
os.execute = nil
os.exit = nil
-- the host's environment holds its settings, secrets included
os.getenv = nil

-- files: only inside the data folder, the packaged content read-only; the host resolves every name
local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
local function readable(name) return hostpath(name, "r") end
local function writable(name) return hostpath(name, "w") end
local function must(full, err) if not full then error(err, 3) end return full end
io.open = function(name, mode)
  local full, err = hostpath(name, mode)
  if not full then return nil, err end
  return open(full, mode)
end
io.lines = function(name, ...)
  if name == nil then return lines() end
  return lines(must(readable(name)), ...)
end
io.input = function(file)
  if type(file) == "string" then return input(must(readable(file))) end
  return input(file)
end
io.output = function(file)
  if type(file) == "string" then return output(must(writable(file))) end
  return output(file)
end
io.popen = nil
io.tmpfile = nil
os.remove = function(name)
  local full, err = writable(name)
  if not full then return nil, err end
  return remove(full)
end
os.rename = function(from, to)
  local a, err = writable(from)
  if not a then return nil, err end
  local b, err2 = writable(to)
  if not b then return nil, err2 end
  return rename(a, b)
end
os.tmpname = function()
  local name, err = hosttmpname()
  if not name then error(err, 2) end
  return name
end

-- precompiled chunks could corrupt the interpreter: text chunks only, through a native loader (a script can
-- read a Lua function's upvalues, so the built-in loader must not be one); a reader function's pieces are joined
-- first; an environment is passed on only when given, since an explicit nil leaves the chunk without globals
local concat = table.concat
load = function(chunk, name, mode, ...)
  if type(chunk) == "function" then
    local parts = {}
    while true do
      local piece = chunk()
      if piece == nil or piece == "" then break end
      if type(piece) ~= "string" then return nil, "reader function must return a string" end
      parts[#parts + 1] = piece
    end
    chunk = concat(parts)
  end
  return loadtext(chunk, name, select("#", ...) > 0, ...)
end

-- the watchdog: every few thousand instructions the host says whether the running call must end; once it
-- must, every instruction raises, so a script catching the error cannot go on looping
local running, cocreate, coresume, coclose = coroutine.running, coroutine.create, coroutine.resume, coroutine.close
local tight = setmetatable({}, { __mode = "k" })
local function watchdog()
  local message = overdue()
  local co = running()
  if message then
    if not tight[co] then
      tight[co] = true
      sethook(co, watchdog, "", 1)
    end
    error(message, 2)
  elseif tight[co] then
    tight[co] = nil
    sethook(co, watchdog, "", watchCount)
  end
end
sethook(watchdog, "", watchCount)
-- a new coroutine inherits the hook but not its function: each is given the watchdog
local function watched(co)
  sethook(co, watchdog, "", watchCount)
  return co
end
coroutine.create = function(f) return watched(cocreate(f)) end
local function resumed(co, ok, ...)
  if ok then return ... end
  coclose(co)
  error((...), 0)
end
coroutine.wrap = function(f)
  local co = watched(cocreate(f))
  return function(...) return resumed(co, coresume(co, ...)) end
end

-- the debug library keeps what debugging needs: tracebacks, and descriptions of functions without the
-- functions themselves; the registry, upvalues, locals, hooks and metatables stay with the host
local getinfo = debug.getinfo
local function described(info)
  if info then info.func = nil info.activelines = nil end
  return info
end
for name in pairs(debug) do
  if name ~= "traceback" then debug[name] = nil end
end
local function without(what) return (tostring(what or "nSltur"):gsub("[fL]", "")) end
debug.getinfo = function(a, b, c)
  if type(a) == "thread" then return described(getinfo(a, b, without(c))) end
  -- a level counts from the caller, not from this wrapper
  if type(a) == "number" then a = a + 1 end
  return described(getinfo(a, without(b)))
end
-- a host object's metatable holds the runtime's own functions
local getmeta = getmetatable
getmetatable = function(v)
  if type(v) == "userdata" then return nil end
  return getmeta(v)
end

return fire, UpdateBeat, LateUpdateBeat, FixedUpdateBeat
""";
}
