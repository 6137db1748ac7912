-- The memory panel's snapshots: counts of the tables, functions and strings reachable from the globals.
-- SnapShotBefore and SnapShotAfter take one each; SnapShotCompared logs how the second differs from the first.
LuaSnapShot = LuaSnapShot or {}

local before, after = nil, nil

local function count()
    local seen, counts = {}, { tables = 0, functions = 0, strings = 0 }
    local strings = {}
    local function visit(v)
        local t = type(v)
        if t == "string" then
            if not strings[v] then strings[v] = true counts.strings = counts.strings + 1 end
            return
        end
        if (t ~= "table" and t ~= "function") or seen[v] then return end
        seen[v] = true
        if t == "function" then counts.functions = counts.functions + 1 return end
        counts.tables = counts.tables + 1
        for k, value in next, v do
            visit(k)
            visit(value)
        end
        local meta = getmetatable(v)
        if type(meta) == "table" then visit(meta) end
    end
    visit(_G)
    return counts
end

function LuaSnapShot.Take()
    return count()
end

function LuaSnapShot.SnapShotBefore()
    before = count()
    DebugEx.Log(string.format("LuaSnapShot before: tables %d, functions %d, strings %d", before.tables, before.functions, before.strings))
end

function LuaSnapShot.SnapShotAfter()
    after = count()
    DebugEx.Log(string.format("LuaSnapShot after: tables %d, functions %d, strings %d", after.tables, after.functions, after.strings))
end

function LuaSnapShot.SnapShotCompared()
    if before == nil or after == nil then
        DebugEx.LogWarning("LuaSnapShot: take a snapshot before and after first")
        return
    end
    DebugEx.Log(string.format("LuaSnapShot compared: tables %+d, functions %+d, strings %+d",
        after.tables - before.tables, after.functions - before.functions, after.strings - before.strings))
end
