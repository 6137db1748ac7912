-- The reward after the first voyage: a card scratched open a quarter at a time; the prize shows once it is open.
ScratchCard = {}

local STEP = 25
local window, cover, prize = nil, nil, nil
ScratchCard.Progress = 0
ScratchCard.Offered = false

local function refresh()
    cover.Value = ScratchCard.Progress
    prize.Visible = ScratchCard.Progress >= 100
end

function ScratchCard.Offer()
    if window == nil then
        window = Ui.Window("ScratchCard")
        local pane = window.ContentPane
        cover = pane:GetChild("cover")
        prize = pane:GetChild("prize")
        Ui.OnClick(pane, "btn_scratch", ScratchCard.Scratch)
        Ui.OnClick(pane, "btn_card_close", function() window:Hide() end)
    end
    ScratchCard.Offered = true
    refresh()
    window:Show()
end

-- Scratches one more quarter; the answer is the share now open.
function ScratchCard.Scratch()
    if window == nil or ScratchCard.Progress >= 100 then return ScratchCard.Progress end
    ScratchCard.Progress = math.min(100, ScratchCard.Progress + STEP)
    refresh()
    Game.Log("card scratched " .. ScratchCard.Progress .. "%")
    if ScratchCard.Progress >= 100 then Game.Log("card reward: " .. prize.Text) end
    return ScratchCard.Progress
end

function ScratchCard.Reward() return prize ~= nil and prize.Text or "" end

function ScratchCard.Hide() if window ~= nil then window:Hide() end end

function ScratchCard.Forget()
    if window ~= nil then window:Dispose() end
    window, cover, prize = nil, nil, nil
end
