-- The reward after the first voyage: a silver card over the prize. Scratch it with the pointer (the host's
-- ScratchCardManager erases where the pointer is held and measures the share) or a quarter at a time with the
-- button; once it is open the prize shows.
ScratchCard = {}

local STEP = 25               -- percent a press of the button scratches
local OPEN_SHARE = 0.6        -- the share of the surface the pointer must clear
local window, cover, meter, prize, manager = nil, nil, nil, nil, nil
ScratchCard.Progress = 0
ScratchCard.Offered = false

local function refresh()
    meter.Value = ScratchCard.Progress
    prize.Visible = ScratchCard.Progress >= 100
    cover.Visible = ScratchCard.Progress < 100
end

local function open()
    ScratchCard.Progress = 100
    refresh()
    manager:SetScratchCardSwitch(false)
    Game.Log("card reward: " .. prize.Text)
end

-- The meter follows what the pointer has cleared, shown against the share that opens the card.
function ScratchCard.Tick()
    if manager == nil or ScratchCard.Progress >= 100 then return end
    local scratched = math.floor(manager.Progress.Progress / OPEN_SHARE * 100)
    if scratched > ScratchCard.Progress then
        ScratchCard.Progress = math.min(99, scratched)
        refresh()
    end
end

function ScratchCard.Offer()
    if window == nil then
        window = Ui.Window("ScratchCard")
        local pane = window.ContentPane
        cover = pane:GetChild("cover")
        meter = pane:GetChild("meter")
        prize = pane:GetChild("prize")
        Ui.OnClick(pane, "btn_scratch", ScratchCard.Scratch)
        Ui.OnClick(pane, "btn_card_close", function() window:Hide() end)
        manager = SceneObject.New("ScratchCard"):AddComponent(ScratchCardManager.New())
        manager:SetUiCard(cover)
        manager:OnSetEraseProgressValue(OPEN_SHARE, open)
        manager:SetScratchCardSwitch(true)
        UpdateBeat:Add(ScratchCard.Tick)
    end
    ScratchCard.Offered = true
    refresh()
    window:Show()
end

-- Scratches one more quarter; the answer is the share now open.
function ScratchCard.Scratch()
    if window == nil or ScratchCard.Progress >= 100 then return ScratchCard.Progress end
    ScratchCard.Progress = math.min(100, ScratchCard.Progress + STEP)
    Game.Log("card scratched " .. ScratchCard.Progress .. "%")
    if ScratchCard.Progress >= 100 then open() else refresh() end
    return ScratchCard.Progress
end

function ScratchCard.Reward() return prize ~= nil and prize.Text or "" end

function ScratchCard.Hide() if window ~= nil then window:Hide() end end

function ScratchCard.Forget()
    if window ~= nil then window:Dispose() end
    if manager ~= nil then
        UpdateBeat:Remove(ScratchCard.Tick)
        SceneObject.Destroy(manager.SceneObject)
    end
    window, cover, meter, prize, manager = nil, nil, nil, nil, nil
end
