-- The host's calls into the scripts for the SDK plug-in's answers and device events. Each answer is shown in the
-- ship's log; tokens, receipts and signatures are never shown, only that one came. Sign-in and payment answers
-- also go to the account and the shop.
GameCallLuaUtils = {}

local function got(text) return (text ~= nil and #text > 0) and "received" or "none" end

-- the back key (escape on the desktop)
function GameCallLuaUtils.CheckExit()
    Game.Log("back key")
    SDKManager.Instance:CNChannelExitApp()
end
function GameCallLuaUtils.ApplicationFocus(focused) Game.Log("focus " .. tostring(focused)) end
function GameCallLuaUtils.OnReceiveFCMToken(token) Game.Log("push token " .. got(token)) end
function GameCallLuaUtils.ShowExitPop() Game.Log("exit? (the channel asks for the pop-up)") end

local function signedIn(text, code, user)
    Game.Log(text)
    Account.OnSignedIn(code, user)
    Game.Answer("sign-in", text)
end

function GameCallLuaUtils.OnVantorSignInCNAck(errorCode, token, uid, loginType)
    signedIn("signed in: code " .. errorCode .. ", user " .. tostring(uid) .. ", token " .. got(token), errorCode, uid)
end
function GameCallLuaUtils.OnVantorSignInAck(errorCode, token, uid) Game.Log("account sign-in: code " .. errorCode .. ", user " .. tostring(uid)) end
function GameCallLuaUtils.OnGoogleSignInAck(errorCode, token) Game.Log("Google sign-in: code " .. errorCode .. ", token " .. got(token)) end
function GameCallLuaUtils.OnGameCenterSignInAck(errorCode, playerID, keyUrl, signature, salt, timestamp)
    signedIn("Game Center sign-in: code " .. errorCode .. ", player " .. tostring(playerID) .. ", signed at " .. tostring(timestamp), errorCode, playerID)
end
function GameCallLuaUtils.OnSignInWithAppleAck(errorCode, token, name, email, user, status) Game.Log("Apple sign-in: code " .. errorCode .. ", user " .. tostring(user)) end
function GameCallLuaUtils.MarlowLogoutAck(code) Game.Log("signed out: code " .. code) end

function GameCallLuaUtils.VantorCNPayAck(code, msg)
    local text = "paid: code " .. code .. " " .. tostring(msg)
    Game.Log(text)
    Shop.OnPaid(code, tostring(msg))
    Game.Answer("pay", text)
end
function GameCallLuaUtils.OnConnectGoogleBillingClientFail(state) Game.Log("store connected: " .. tostring(state)) end
function GameCallLuaUtils.OnBillingErrorCode(funcName, errorCode) Game.Log("store error " .. errorCode .. " in " .. tostring(funcName)) end
function GameCallLuaUtils.OnBillingErrorCodeIOS(errorCode) Game.Log("store error " .. errorCode) end
function GameCallLuaUtils.SendProductInfoList(list)
    local first = SDKRecordLists.ProductAt(list, 0)
    Game.Log("products: " .. list.Count .. (first and (", " .. tostring(first.productId) .. " at " .. tostring(first.priceStr)) or ""))
end
function GameCallLuaUtils.QueryHistoryPurchases(purchases) Game.Log("purchase history: " .. purchases.Count) end
function GameCallLuaUtils.QueryCachePurchases(purchases) Game.Log("unconsumed purchases: " .. purchases.Count) end
function GameCallLuaUtils.RequestPayPurchases(info) Game.Log("payment requested: " .. tostring(info.productId)) end
function GameCallLuaUtils.CreatePurchase(info) Game.Log("purchased " .. tostring(info.productId)) end
function GameCallLuaUtils.ConsumePurchase(token, productId, orderId) Game.Log("consumed " .. tostring(productId) .. " order " .. tostring(orderId)) end
function GameCallLuaUtils.QueryCachePurchasesIOS(productId, receipt, state, code, price) Game.Log("unconsumed " .. tostring(productId) .. " state " .. state) end
function GameCallLuaUtils.RequestPayPurchasesIOS(productId, receipt, state, code, price) Game.Log("payment requested: " .. tostring(productId) .. " " .. price .. " " .. tostring(code)) end
function GameCallLuaUtils.CreatePurchaseIOS(productId, receipt, state, transaction, code, price)
    local text = "purchased " .. tostring(productId) .. " receipt " .. got(receipt)
    Game.Log(text)
    Shop.OnPaid(0, tostring(productId))
    Game.Answer("pay", text)
end
function GameCallLuaUtils.ConsumePurchaseIOS(productId, receipt, orderId) Game.Log("consumed " .. tostring(productId) .. " order " .. tostring(orderId)) end

local ads = { "ad loaded", "ad failed to load", "ad opened", "ad failed to open", "ad closed", "ad reward earned" }
function GameCallLuaUtils.OnAdLoaded()
    Game.Log(ads[1])
    SDKManager.Instance:CNChannelShowAds("menu", "gold")
end
function GameCallLuaUtils.OnAdFailedLoad() Game.Log(ads[2]) end
function GameCallLuaUtils.OnAdOpened() Game.Log(ads[3]) end
function GameCallLuaUtils.OnAdFaildOpened() Game.Log(ads[4]) end
function GameCallLuaUtils.OnAdsClose() Game.Log(ads[5]) end
function GameCallLuaUtils.OnUserEarnedReward() Game.Log(ads[6]) end
