-- The scripts' entry: the host runs this file and then calls Main().
MainStarted = false

require("Logic/LuaSnapShot")

function Main()
    MainStarted = true
    DebugEx.Log("Main.lua: Main(): hello from the scripts, 你好")
end
