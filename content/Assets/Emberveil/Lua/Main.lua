-- The scripts' entry: the host runs this file and then calls Main().
MainStarted = false

function Main()
    MainStarted = true
    DebugEx.Log("Main.lua: Main()")
end
