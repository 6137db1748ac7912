/*
 * Holds a Lua chunk as text that takes host functions as its arguments, builds wrappers over them
 * and over the standard library, and returns the entry points for the host to call later. Library
 * functions are captured in locals before their globals are removed or replaced, so the wrappers
 * still reach them. The parts share state through upvalues: the hook asks overdue whether to
 * raise, sentinels queue collected tables for runQueued, and runAtClose drains that queue before
 * finalising the tables still marked. The returned debugging table changes the mask and line set
 * that the same hook reads, for the main thread and the tracked coroutines.
 */
namespace Emberveil.Lua;

/// <summary>
/// The Lua side of the runtime, run once when a state opens: the beat tables, print into the engine log,
/// the script loader hooked into require and dofile, and the removal of what downloaded scripts must not reach.
/// </summary>
internal static class ScriptPrelude
{
    public const string ChunkName = "=runtime";

    /// <summary>
    /// Arguments are unpacked and the eight results returned by position, so reordering either list
    /// shifts the values after it. A new wrapper must capture its debug function above the loop
    /// that empties that table. A firing fixes n at its start, and Remove only writes false into
    /// the slot, so indices hold until the outermost firing compacts: if handler 2 of 3 raises,
    /// cursor is 2 and the next protected call starts at 3. withFinaliser lifts __gc off before
    /// setmetatable because Lua marks a table at that moment. The _ENV prefix is needed where a
    /// local of the same name would take the assignment.
    /// </summary>
    public const string Source = """
local report, hostlog, hostfind, loadtext, hostpath, hosttmpname, overdue, watchCount,
      patfind, patmatch, patgmatch, patscan, patgsub, finalisable, beathandler, debugline, debugerror = ...
local traceback, xpcall, tostring, setmetatable, select, type, error = debug.traceback, xpcall, tostring, setmetatable, select, type, error
local sethook, setupvalue, rawmeta = debug.sethook, debug.setupvalue, debug.getmetatable
local rawget, rawset, pairs = rawget, rawset, pairs
-- what reported errors pass through: the traceback, and first the host debugger's stop on script errors when it
-- asks for them; it is looked up at the error, so a call already running when the debugger asks stops too
local stopOnErrors = false
local function messageHandler(e)
  if stopOnErrors then debugerror(e) end
  return traceback(e, 2)
end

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
    local ok, err = xpcall(runFrom, messageHandler, self, i, n)
    if ok then break end
    report(tostring(err))
    i = self.cursor + 1
  end
  self.firing = outer
  if not outer and self.dirty then self:Compact() end
end
Beat.Fire = fire

-- the firing of a frame profile's recording: the host hears where each handler starts and where the last ends
local function runTimed(self, first, n)
  local fns, objs = self.fns, self.objs
  for i = first, n do
    local f = fns[i]
    if f then
      self.cursor = i
      beathandler(f)
      local o = objs[i]
      if o then f(o) else f() end
    end
  end
end

local function fireTimed(self)
  local n = self.n
  local outer = self.firing
  self.firing = true
  local i = 1
  while i <= n do
    local ok, err = xpcall(runTimed, traceback, self, i, n)
    if ok then break end
    beathandler()
    report(tostring(err))
    i = self.cursor + 1
  end
  if n > 0 then beathandler() end
  self.firing = outer
  if not outer and self.dirty then self:Compact() end
end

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
-- The same hook serves the host's debugger: while it is attached with breakpoints, or stepping, line events
-- come too, and a line that may concern it (a breakpoint's line number, or any while stepping) goes to the host.
local running, cocreate, coresume, coclose, costatus = coroutine.running, coroutine.create, coroutine.resume, coroutine.close, coroutine.status
local tight = setmetatable({}, { __mode = "k" })
-- The count can run out while the hook function itself runs, where no hook fires: with line events on, a loop
-- and the hook can keep that in step for good, so every thousandth line event asks the watchdog too.
local hookMask, debugLines, debugAll, lineEvents = "", {}, false, 0
local function watchdog(event, line)
  if event == "line" then
    if debugAll or debugLines[line] then debugline(line) end
    lineEvents = lineEvents + 1
    if lineEvents < 1000 then return end
    lineEvents = 0
  end
  local message = overdue()
  local co = running()
  if message then
    if not tight[co] then
      tight[co] = true
      sethook(co, watchdog, hookMask, 1)
    end
    error(message, 2)
  elseif tight[co] then
    tight[co] = nil
    sethook(co, watchdog, hookMask, watchCount)
  end
end
sethook(watchdog, "", watchCount)
local mainThread = running()
local threads = setmetatable({}, { __mode = "k" })
-- a new coroutine inherits the hook but not its function: each is given the watchdog
local function watched(co)
  sethook(co, watchdog, hookMask, watchCount)
  threads[co] = true
  return co
end

-- the host debugger's controls, kept in the registry only
local debugging = {}
-- lines: line number -> true for every breakpoint; all: every line (a step or a pause); errors: stop on script errors
function debugging.configure(lines, all, errors)
  debugLines, debugAll = lines, all
  stopOnErrors = errors
  local mask = (all or next(lines) ~= nil) and "l" or ""
  if mask ~= hookMask then
    hookMask = mask
    sethook(mainThread, watchdog, mask, watchCount)
    for co in next, threads do
      if costatus(co) ~= "dead" then sethook(co, watchdog, mask, watchCount) end
    end
  end
  return messageHandler
end
function debugging.threads()
  local list = {}
  for co in next, threads do
    if costatus(co) ~= "dead" then list[#list + 1] = co end
  end
  return list
end
-- an expression of the debugger runs in a coroutine of its own: hooks are off in the stopped script's thread
function debugging.evaluate(f)
  local co = cocreate(f)
  sethook(co, watchdog, "", watchCount)
  return coresume(co)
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

-- the pattern functions run on the host's matcher, which the watchdog can stop (the library's own cannot be
-- interrupted: one backtracking pattern could hold the player for minutes); each native half answers its results,
-- or false and the error, raised here where the script called, as the library raises it
local sub, concat = string.sub, table.concat
local function settled(first, ...)
  if first == false then error((...), 2) end
  return first, ...
end
string.find = function(...) return settled(patfind(...)) end
string.match = function(...) return settled(patmatch(...)) end
string.gmatch = function(...)
  local s, p, from = patgmatch(...)
  if s == false then error(p, 2) end
  local last = -1
  local function advance(start, e, ...)
    if start == nil then return end
    if start == false then error(e, 2) end
    from, last = e, e
    return ...
  end
  return function() return advance(patscan(s, p, from, last, false)) end
end
-- a function or table replacement is called from Lua, so it runs under the watchdog like any script
local function replacement(repl, isfunction, start, e, ...)
  if start == false then error(e, 3) end
  if start == nil then return nil end
  if isfunction then return start, e, (repl(...)) end
  return start, e, repl[(...)]
end
local function substituted(s, p, repl, most, anchor)
  local isfunction = type(repl) == "function"
  local parts, n, from, last, count, changed = {}, 0, 0, -1, 0, false
  while count < most do
    local start, e, v = replacement(repl, isfunction, patscan(s, p, from, last, true, not isfunction))
    if start == nil then break end
    count = count + 1
    if start > from then n = n + 1 parts[n] = sub(s, from + 1, start) end
    if not v then
      if e > start then n = n + 1 parts[n] = sub(s, start + 1, e) end
    elseif type(v) == "string" or type(v) == "number" then
      n = n + 1
      parts[n] = v
      changed = true
    else
      error("invalid replacement value (a " .. type(v) .. ")", 2)
    end
    from, last = e, e
    if anchor then break end
  end
  if not changed then return s, count end
  n = n + 1
  parts[n] = sub(s, from + 1)
  return concat(parts, "", 1, n), count
end
local function gsubbed(first, ...)
  if first == false then error((...), 2) end
  if first == true then return substituted(...) end
  return first, ...
end
string.gsub = function(...) return gsubbed(patgsub(...)) end

-- finalisers: Lua runs __gc where no hook can fire, and its close runs every pending one, so a script finaliser
-- that loops would hold the player for good. A table given a metatable with __gc is marked for a finaliser of the
-- runtime's instead: a sentinel only the table keeps alive (a weak-keyed entry), whose collection queues the table.
-- The script's __gc then runs from the queue in an ordinary call the watchdog times (inside collectgarbage, after
-- the running call from the host, at the close), once, in the order Lua would run it.
local marked = setmetatable({}, { __mode = "k" })
local queue, queued, nextQueued, order, closing = {}, 0, 1, 0, false
local sentinelMeta = {
  __gc = function(sentinel)
    if closing then return end
    queued = queued + 1
    queue[queued] = sentinel[1]
    finalisable()
  end,
}
local function finalise(o)
  marked[o] = nil
  local mt = rawmeta(o)
  local gc = mt and rawget(mt, "__gc")
  if type(gc) ~= "function" then return end
  local ok, err = xpcall(gc, traceback, o)
  if not ok then report("error in __gc: " .. tostring(err)) end
end
local function runQueued()
  while nextQueued <= queued do
    local o = queue[nextQueued]
    queue[nextQueued] = nil
    nextQueued = nextQueued + 1
    finalise(o)
  end
  queued, nextQueued = 0, 1
end
local function runAtClose()
  closing = true
  runQueued()
  local left = {}
  for _, sentinel in pairs(marked) do left[#left + 1] = sentinel end
  table.sort(left, function(a, b) return a[2] > b[2] end)
  for i = 1, #left do finalise(left[i][1]) end
end
local function withFinaliser(t, mt)
  local current = rawmeta(t)
  if current and rawget(current, "__metatable") ~= nil then error("cannot change a protected metatable", 2) end
  -- the metatable is given without its __gc, so Lua never marks the table itself
  local gc = rawget(mt, "__gc")
  rawset(mt, "__gc", nil)
  setmetatable(t, mt)
  rawset(mt, "__gc", gc)
  if not marked[t] and not closing then
    order = order + 1
    marked[t] = setmetatable({ t, order }, sentinelMeta)
  end
  return t
end
_ENV.setmetatable = function(...)
  local t, mt = ...
  if type(t) == "table" and type(mt) == "table" and rawget(mt, "__gc") ~= nil then return withFinaliser(t, mt) end
  return setmetatable(...)
end
local collect = collectgarbage
_ENV.collectgarbage = function(...)
  local what = ...
  if what ~= nil and what ~= "collect" then return collect(...) end
  collect()
  runQueued()
  return 0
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

return fire, UpdateBeat, LateUpdateBeat, FixedUpdateBeat, runQueued, runAtClose, fireTimed, debugging
""";
}
