-- The sample's test mode (setting SamplePlayThrough): the game plays itself once, as a player would, and quits.
-- Each step is written to the log as "PlayThrough step: <name>: <what happened>", which the player's summary
-- records. A step that gets no answer in time is written as failed and the play goes on, so a run always ends.
PlayThrough = {}

local HOLD_FRAMES = 30        -- each screen stays this long, so it can be photographed
local WAIT_FRAMES = 600       -- the most any answer is waited for

local steps, current, waitedFrames, heldFrames = {}, 0, 0, 0
local answer = nil            -- set by the game's callbacks while a step waits for them

local function record(name, detail) DebugEx.Log("PlayThrough step: " .. name .. ": " .. detail) end

-- step(name, start, check): start() once, then check() each frame until it gives a text (the step's result).
local function step(name, start, check) table.insert(steps, { name = name, start = start, check = check }) end

function PlayThrough.Answer(text) answer = text end

local function waitAnswer() return answer end

step("title", function() TitleMenu.Show() end, function() return "title menu shown, language " .. Game.LanguageName() end)
step("sign-in", Account.SignIn, waitAnswer)
step("gate", Network.EnterGate, function() return Network.GateConnected and "gate connected" or nil end)
step("voyage-blocked", function()
    Island.Enter()
    -- straight for the middle of Emberhold: its shore is not walkable
    local emberhold = IslandMap.Islands[1]
    Island.SailTo(emberhold.x, emberhold.z, function(result, x, z)
        PlayThrough.Answer(result == "blocked" and ("boat stopped before " .. Island.Describe(x, z) .. ", not walkable") or "not blocked")
    end)
end, waitAnswer)
step("voyage", function()
    -- round the shore to the north and into the harbour; the answer comes with the sparkle
    local harbour = IslandMap.Islands[1].harbour
    Island.SailTo(harbour.x - 8, harbour.z, function()
        Island.SailTo(harbour.x, harbour.z, function(result) Game.Log("pilot: " .. result .. " at " .. Island.BoatPlace()) end)
    end)
end, waitAnswer)
step("chat", function() end, function()
    -- the reward card comes once the sparkle has faded: put it aside, then chat (once the filter has its list)
    if not ScratchCard.Offered or not AntiZaunManager.Instance.IsLoaded then return nil end
    if not Chat.IsShown() then
        ScratchCard.Hide()
        Chat.Show()
        Chat.Send(Game.ChatGreeting())
    end
    return answer
end)
step("pay", function()
    Chat.Hide()
    Shop.Buy()
end, waitAnswer)
step("card", function()
    Shop.Hide()
    ScratchCard.Offer()
end, function()
    local progress = {}
    while ScratchCard.Progress < 100 do table.insert(progress, ScratchCard.Scratch() .. "%") end
    return "scratched " .. table.concat(progress, ", ") .. "; reward " .. ScratchCard.Reward()
end)
step("quit", function() end, function() return "quitting" end)

local function begin(index)
    current, waitedFrames, heldFrames, answer = index, 0, 0, nil
    local s = steps[index]
    if s ~= nil then s.start() end
end

function PlayThrough.Tick()
    local s = steps[current]
    if s == nil then return end
    if s.result == nil then
        waitedFrames = waitedFrames + 1
        local ok, result = pcall(s.check)
        if not ok then result = "failed: " .. tostring(result) end
        if result == nil and waitedFrames >= WAIT_FRAMES then result = "failed: no answer in " .. WAIT_FRAMES .. " frames" end
        if result == nil then return end
        s.result = result
        record(s.name, result)
        return
    end
    heldFrames = heldFrames + 1
    if heldFrames < HOLD_FRAMES then return end
    if current == #steps then
        UpdateBeat:Remove(PlayThrough.Tick)
        Application.Quit()
        return
    end
    begin(current + 1)
end

function PlayThrough.Start()
    Game.Log("play-through starts")
    UpdateBeat:Add(PlayThrough.Tick)
    begin(1)
end

-- Whether the step now running waits for this kind of answer.
function PlayThrough.Waiting(name) return steps[current] ~= nil and steps[current].name == name and steps[current].result == nil end
