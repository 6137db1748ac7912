-- The shop: one product paid through the SDK manager; the window shows the store's answer. Also the rewarded ad.
Shop = {}
Shop.PRODUCT = "gem_60"
Shop.PRICE_FEN = 600          -- the price in fen (hundredths of a yuan), as the store is told it

local window, answer, product = nil, nil, nil

-- "¥6.00": the channel's store charges in yuan.
function Shop.Price(fen) return string.format("¥%d.%02d", fen // 100, fen % 100) end

local function showAnswer(text)
    if answer ~= nil then answer.Text = text end
end

function Shop.Buy()
    if window == nil then
        window = Ui.Window("ShopWindow")
        -- not modal: the menu stays usable while the store answers
        window.Modal = false
        answer = window.ContentPane:GetChild("answer")
        product = window.ContentPane:GetChild("product")
        window.ContentPane:GetChild("price").Text = Ui.T("price", "Price: {0}", Shop.Price(Shop.PRICE_FEN))
        Ui.OnClick(window.ContentPane, "btn_shop_close", Shop.Hide)
    end
    showAnswer(Ui.T("paying", "Paying…"))
    window:Show()
    local sdk = SDKManager.Instance
    if Account.OnIOS() then
        sdk:QueryCachePurchases()
        sdk:RequestPayPurchases(Shop.PRODUCT)
        sdk:PayPurchases(Shop.PRODUCT)
        sdk:ConsumePurchases(Shop.PRODUCT, "", "order-1")
        sdk:SendMessageToSDK(104, "{\"productIds\":[\"" .. Shop.PRODUCT .. "\"]}")
    else
        sdk:CNChannelRequestPayPurchases("", "Hero", "Server 1", "order-1", Shop.PRICE_FEN, 60, "60 gems", Shop.PRODUCT, "", "1", "role-1", 1, "0")
    end
end

-- The channel SDK's answer (10030) says 0 for paid; the desktop's local payment passes its own "1". The store's
-- own status text goes to the log only: the player reads the game's words, in the game's language.
function Shop.OnPaid(code, msg)
    if code == 0 or code == "1" then
        local what = product ~= nil and product.Text or Ui.T("gems", "60 gems")
        showAnswer(Ui.T("paid", "Payment complete: {0} added", what))
    else showAnswer(Ui.T("payFailed", "Payment failed (code {0}); nothing was charged", code)) end
end

function Shop.AnswerText() return answer ~= nil and answer.Text or "" end

function Shop.Hide() if window ~= nil then window:Hide() end end

function Shop.Forget()
    if window ~= nil then window:Dispose() end
    window, answer, product = nil, nil, nil
end

function Shop.ShowAd()
    if Account.OnIOS() then SDKManager.Instance:SendMessageToSDK(110, "{\"adSlotId\":\"menu\"}")
    else SDKManager.Instance:CNChannelLoadAds("menu", "gold") end
end
