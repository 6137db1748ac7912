namespace Emberveil.Lua;

/// <summary>
/// The runtime's live-reload steps, compiled when a state opens and before the prelude seals the debug library
/// (they need the upvalue functions the scripts are denied); they live only in the registry. Around a second run
/// of a file: a snapshot of the global tables; after it a merge, in which a global table that existed keeps its
/// identity and data and takes the new functions, and those share the chunk-level locals the old functions had
/// under the same name (locals that hold functions take the new function, joined the same way, so edited
/// helpers run too); or, when the file failed, a restore of the old functions. Each step is its own host call,
/// so a file the watchdog stopped is still restored.
/// </summary>
internal static class ScriptReload
{
    public const string ChunkName = "=reload";

    public const string Source = """
local getupvalue, upvaluejoin, getinfo = debug.getupvalue, debug.upvaluejoin, debug.getinfo
local next, type, rawget, rawset = next, type, rawget, rawset

local function isLua(f) return type(f) == "function" and getinfo(f, "S").what ~= "C" end

local function upvalueSlots(f)
  local slots, i = {}, 1
  while true do
    local name = getupvalue(f, i)
    if name == nil then return slots end
    slots[name] = i
    i = i + 1
  end
end

local function join(new, old, seen)
  if seen[new] or not isLua(new) or not isLua(old) then return end
  seen[new] = true
  local slots = upvalueSlots(old)
  local i = 1
  while true do
    local name, value = getupvalue(new, i)
    if name == nil then return end
    local j = slots[name]
    if j and name ~= "_ENV" and name ~= "" then
      local _, oldValue = getupvalue(old, j)
      if isLua(value) and isLua(oldValue) then join(value, oldValue, seen)
      else upvaluejoin(new, i, old, j) end
    end
    i = i + 1
  end
end

local function functionsOf(t)
  local fs = {}
  for k, v in next, t do if type(v) == "function" then fs[k] = v end end
  return fs
end

local step = {}

-- the global tables and their functions before the file runs again
function step.snapshot(env)
  local before = {}
  for k, v in next, env do
    if type(v) == "table" and v ~= env then before[k] = { table = v, functions = functionsOf(v) } end
  end
  return before
end

-- the file failed: the tables and their functions are the old ones again
function step.restore(env, before)
  for k, kept in next, before do
    rawset(env, k, kept.table)
    for name, f in next, kept.functions do rawset(kept.table, name, f) end
  end
end

-- the file ran: old tables take the new functions (and keys they lacked), joined to the old locals
function step.merge(env, before)
  local seen = {}
  for k, kept in next, before do
    local old, now = kept.table, rawget(env, k)
    if now ~= old and type(now) == "table" then
      for name, v in next, now do
        if type(v) == "function" or rawget(old, name) == nil then rawset(old, name, v) end
      end
      rawset(env, k, old)
    end
    for name, oldf in next, kept.functions do
      local newf = rawget(old, name)
      if newf ~= oldf then join(newf, oldf, seen) end
    end
  end
end

return step
""";
}
