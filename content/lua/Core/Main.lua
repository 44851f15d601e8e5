-- Core.Main: the module the host loads first. It defines the script contract (Main, Updater) and,
-- inside Main.Entry, the dispatcher and the four bridge tables the host binds when Entry returns.
local Log = CS.Framework.DebugLog.Log
local CallCSUtils = CS.XFramework.CallCSUtils

Main = {
    VERSION = "demo-1",
    entries = 0,       -- Main.Entry calls in this environment
    frames = 0,        -- Updater.Update calls
    lateUpdates = 0,
    fixedSteps = 0,
    coroutineSteps = 0,
    slowFrames = {},   -- the frame count at each Updater.SlowUpdate
    quits = 0,
}
Updater = {}

--- Puts a line of text under the first screen's title (an engine call on the scene object "Splash").
function Main.ShowOnFirstScreen(text)
    local splash = CS.Felt.Engine.SceneObject.Find("Splash")
    if not CS.XFramework.XAdapter.IsNull(splash) then
        splash:SendMessage("SetSubtitle", text)
    end
end

function Main.Entry()
    Main.entries = Main.entries + 1
    Log.D("Main.Entry start " .. Main.VERSION)

    XFramework = XFramework or {}
    XFramework.Messager = require("XFramework.Messager")
    XFramework.TCPClient = require("XFramework.TCPClient")
    XFramework.Http = require("XFramework.Http")
    XFramework.AsyncDownload = require("XFramework.AsyncDownload")
    XFramework.ADDR = require("XFramework.ADDR")
    XFramework.WindowStack = require("XFramework.WindowStack")
    Core = Core or {}
    Core.Network = require("Core.Network")
    Core.Update = require("Core.Update")

    local version = Main.VERSION .. " / app " .. CallCSUtils.GetAppVersion()
    Main.versionText = "Scripts " .. version
    CS.Framework.ExceptionObserver.SetVersionInfo(version)
    Main.ShowOnFirstScreen("Scripts " .. version)

    local messager = XFramework.Messager
    messager:AddListener("EnterBackground", function(at) Log.D("Main: to the background at " .. tostring(at)) end)
    messager:AddListener("EnterFoceground", function(at) Log.D("Main: back at " .. tostring(at)) end)
    -- The back key (Escape on the desktop) closes the front window, or leaves the game when none is open.
    messager:AddListener("SYSTEM_QUIT_GAME", function()
        if not XFramework.WindowStack.Back() then CallCSUtils.QuitGame() end
    end)

    Core.Network.Configure()
    require("Games.Hall.App")
    App.Start()
end

function Main.OnApplicationQuit()
    -- May run twice (the host's and the shell's quit notice): count, do nothing twice.
    Main.quits = Main.quits + 1
    if Main.quits == 1 then Log.D("Main.OnApplicationQuit") end
end

function Main.OnApplicationPause() Log.D("Main.OnApplicationPause") end

function Main.OnApplicationResume() Log.D("Main.OnApplicationResume") end

function Updater.Update(deltaTime, unscaledDeltaTime)
    Main.frames = Main.frames + 1
    if App then App.Update(unscaledDeltaTime or deltaTime) end
end

function Updater.LateUpdate()
    Main.lateUpdates = Main.lateUpdates + 1
end

function Updater.FixedUpdate(fixedDeltaTime)
    Main.fixedSteps = Main.fixedSteps + 1
end

function Updater.SlowUpdate()
    Main.slowFrames[#Main.slowFrames + 1] = Main.frames
    Core.Update.SlowUpdate()
    XFramework.WindowStack.SlowUpdate()
    Core.Network.SlowUpdate()
    if App then App.SlowUpdate() end
end

function Updater.CoroutineUpdate()
    Main.coroutineSteps = Main.coroutineSteps + 1
end

return Main
