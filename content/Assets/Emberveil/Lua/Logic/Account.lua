-- Sign-in through the SDK manager: the channel SDK's account sign-in on Android and the desktop, Game Center
-- (message 6) on iOS. Once signed in, the game connects to the gate server.
Account = {}
Account.User = nil

-- the iOS bridge names its channel after the App Store; its store and sign-in go out as messages
function Account.OnIOS() return string.sub(SDKManager.Instance:GetChannelID(), 1, 8) == "AppStore" end

function Account.SignIn()
    if Account.OnIOS() then SDKManager.Instance:SendMessageToSDK(6, "{\"a\":1}")
    else SDKManager.Instance:VantorSignIn(false) end
end

-- Called from the SDK's answers; a failed sign-in leaves the player on the title menu.
function Account.OnSignedIn(code, user)
    if code ~= 0 then return end
    Account.User = tostring(user)
    TitleMenu.Refresh()
    Telemetry.Login()
    Network.EnterGate()
end
