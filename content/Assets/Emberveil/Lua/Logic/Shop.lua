-- The shop: one product paid through the SDK manager; the window shows the store's answer. Also the rewarded ad.
Shop = {}
Shop.PRODUCT = "gem_60"

local window, answer = nil, nil

local function showAnswer(text)
    if answer ~= nil then answer.Text = text end
end

function Shop.Buy()
    if window == nil then
        window = Ui.Window("ShopWindow")
        -- not modal: the menu stays usable while the store answers
        window.Modal = false
        answer = window.ContentPane:GetChild("answer")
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
        sdk:CNChannelRequestPayPurchases("", "Hero", "Server 1", "order-1", 600, 60, "60 gems", Shop.PRODUCT, "", "1", "role-1", 1, "0")
    end
end

-- The channel SDK's answer (10030) says 0 for paid; the desktop's local payment passes its own "1".
function Shop.OnPaid(code, msg)
    if code == 0 or code == "1" then showAnswer(Ui.T("paid", "Paid: {0}", msg))
    else showAnswer(Ui.T("payFailed", "Payment failed: code {0}", code)) end
end

function Shop.Hide() if window ~= nil then window:Hide() end end

function Shop.Forget()
    if window ~= nil then window:Dispose() end
    window, answer = nil, nil
end

function Shop.ShowAd()
    if Account.OnIOS() then SDKManager.Instance:SendMessageToSDK(110, "{\"adSlotId\":\"menu\"}")
    else SDKManager.Instance:CNChannelLoadAds("menu", "gold") end
end
