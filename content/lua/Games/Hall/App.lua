-- Games.Hall.App: the game's flow. Update screen -> guest login (the phone side answers "SDKLoginSuccess")
-- -> the connection binds the user -> lobby -> table and back. It owns the root canvas, under which
-- the window stack opens the screens' windows (the update screen and the lobby in Layer1, settings
-- in Layer5, dialogs and toasts above them), and routes the frame updates to the screen that is
-- shown. The connection itself is Core.Network's; App only listens to it (bound, lost, back) and
-- speaks the game's messages through Games.Common.Server.
local Log = CS.Framework.DebugLog.Log
local GlobalManager = CS.Framework.GlobalManager
local Json = require("Core.Json")
local Ui = require("Games.Common.Ui")
local Sound = require("Games.Common.Sound")
local Server = require("Games.Common.Server")
local WindowStack = XFramework.WindowStack

App = {
    screen = "update",      -- update, login, lobby, table
    balance = nil,
    name = nil,
    bound = false,
    online = false,
    tableId = nil,          -- the table shown
    seatedTables = {},      -- from bind_user: tables where we hold a seat
    timings = {},           -- screen -> seconds since App.Start when first shown
    steps = {},             -- work run one item a frame (App.Later), so that no frame is long
    clock = 0,
    refilled = 0,           -- chips the play-money refills added
}

local function mark(screen)
    if App.timings[screen] == nil then
        App.timings[screen] = App.clock
        Log.D(string.format("App: %s shown %.2f s after the scripts started", screen, App.clock))
    end
end

--- Runs `fn(now)` on a later frame, one queued item a frame, in order. A step that waits on a load
--- answers "again" to be run next frame; with `now` true it must finish at once.
function App.Later(fn) App.steps[#App.steps + 1] = fn end

local function runStep(now)
    local ok, answer = pcall(App.steps[1], now)
    if not ok then Log.E("App: a step failed: " .. tostring(answer)) end
    if now or not (ok and answer == "again") then table.remove(App.steps, 1) end
end

--- Finishes every queued step now (a screen that needs them is being built).
function App.FinishSteps()
    while #App.steps > 0 do runStep(true) end
end

--- The first screen over a few frames: its module, the backdrop, its template, then the window.
local function buildFirstScreen()
    App.Later(function() require("Games.Hall.UpdateView") end)
    App.Later(Ui.LoadInBackground("backdrop", CS.Felt.Engine.Texture))
    App.Later(function() Ui.Prefab("hall", "UpdateView") end)
    App.Later(function()
        if (App.screen == "update" or App.screen == "login") and not App.updateView then
            App.updateView = require("Games.Hall.UpdateView").New(App.RetryUpdate, App.SkipUpdate)
        end
    end)
end

--- The lobby's modules and templates, loaded while the player signs in, so the lobby opens at once.
local function prepareLobby()
    App.Later(function() require("Games.Hall.Lobby") end)
    -- The big pictures decode on a worker: the game's atlas and the felt.
    App.Later(Ui.LoadInBackground("round", CS.Felt.Engine.Sprite))
    App.Later(Ui.LoadInBackground("table", CS.Felt.Engine.Texture))
    App.Later(function() Ui.Prefab("hall", "LobbyRow") end)
    App.Later(function() Ui.Prefab("hall", "LobbyView") end)
    App.Later(function() require("Games.Hall.Settings") end)
    App.Later(function() Ui.Prefab("hall", "SettingsView") end)
end

function App.Start()
    local root = Ui.CreateRoot()
    -- The game's windows open on its canvas, in its layout units.
    XFramework.WindowStack.Init(root)
    Ui.onPress = function() Sound.PlayOnce("click") end
    -- Windows sound as they open and close (dialogs, settings, toasts), whichever button moved them.
    local click = function() Sound.PlayOnce("click") end
    CS.Framework.UI.WindowSounds.Listen(click, click)
    Ui.InitResources()
    App.root = root
    buildFirstScreen()
    local messager = XFramework.Messager
    messager:AddListener("SDKLoginSuccess", App.OnLoggedIn)
    messager:AddListener("SDKLoginFail", App.OnLoginFailed)
    Core.Network.onMessage = Server.Receive
    Core.Network.onStatus = App.OnConnectionStatus
    Core.Network.onAvatar = App.OnAvatar
    Server.On("bind_user", App.OnBound)
    Server.On("account", App.OnAccount)
    Server.On("error", App.OnServerError)
    -- Core.Network answers these itself.
    Server.On("heart_beat", function() end)
    Server.On("snapshot", App.OnSnapshotForSeat)
    Core.Update.Start(App.OnUpdated)
end

function App.OnUpdated(result)
    if result ~= "current" and result ~= "updated" then
        App.updateFailure = result
        Log.W("App: the update failed (" .. tostring(result) .. "); the player may retry or go on")
        return
    end
    App.Login()
end

function App.RetryUpdate()
    App.updateFailure = nil
    Core.Update.Retry()
end

function App.SkipUpdate()
    App.updateFailure = nil
    App.Login()
end

--- Guest login through the phone side; the answer arrives as "SDKLoginSuccess".
function App.Login()
    if App.screen ~= "update" then return end
    App.screen = "login"
    if App.updateView then App.updateView.stage.Text = "Signing in..." end
    mark("login")
    prepareLobby()
    CS.Framework.Managers.Unity2NativeInterface.SendMsg2Native("login", '{"type":"guest"}')
end

function App.OnLoggedIn(result)
    local login = Json.decode(result) or {}
    if type(login.userId) == "number" and login.userId > 0 then GlobalManager.userId = math.tointeger(login.userId) or GlobalManager.userId end
    Log.D("App: signed in as guest " .. tostring(GlobalManager.userId))
    Core.Network.Start()
end

function App.OnLoginFailed(code)
    Log.W("App: the guest login failed (" .. tostring(code) .. "); playing with the device's guest id")
    Core.Network.Start()
end

--- The server knows us: name, balance, and the tables where we still hold a seat.
function App.OnBound(msg)
    if msg.ok == false then
        App.Toast("Sign-in refused: " .. tostring(msg.error))
        return
    end
    App.bound = true
    App.online = true
    App.name = msg.name or App.name or ("Player " .. tostring(GlobalManager.userId))
    App.balance = msg.balance or App.balance
    App.seatedTables = msg.tables or {}
    if App.screen == "login" or App.screen == "update" then
        App.ShowLobby()
        if #App.seatedTables > 0 then App.ShowTable(App.seatedTables[1]) end
    elseif App.table then
        local kept = false
        for _, id in ipairs(App.seatedTables) do if id == App.tableId then kept = true end end
        if App.table.model.you >= 0 and not kept then
            -- The server no longer holds our seat (it restarted, or the seat timed out).
            local name = App.table.model.name ~= "" and App.table.model.name or "the table"
            Log.W("App: the seat at table " .. tostring(App.tableId) .. " was lost while offline")
            App.CloseTable()
            App.ShowLobby()
            App.Toast("Your seat at " .. name .. " was lost while you were offline; its chips are back in your balance")
        else
            App.table:OnReconnected()
        end
    end
    if App.lobby then App.lobby:SetPlayer(App.name, App.balance, App.avatar) end
end

--- An error the server sends on its own (too many messages, a message it could not read).
function App.OnServerError(msg)
    Log.W("App: the server says: " .. tostring(msg.error))
    App.Toast(tostring(msg.error or "The server refused a message"))
end

function App.OnAccount(msg)
    if msg.balance then App.SetBalance(msg.balance) end
end

--- A snapshot of a table we were not showing, sent after a reconnect: go back to that table.
function App.OnSnapshotForSeat(msg)
    if App.screen == "lobby" and msg.you ~= nil and msg.you >= 0 and App.tableId == nil then
        App.ShowTable(msg.table_id)
        App.table:OnMessage(msg)
    end
end

function App.SetBalance(balance)
    if type(balance) ~= "number" then return end
    App.balance = balance
    if App.lobby then App.lobby:SetPlayer(App.name, App.balance, App.avatar) end
end

function App.OnAvatar(texture)
    App.avatar = texture
    App.avatarSprite = CS.XFramework.CallCSUtils.GetSpriteByTexture2D(texture)
    if App.lobby then App.lobby:SetPlayer(App.name, App.balance, App.avatar) end
    if App.table then App.table.view:SetHeroPicture(App.avatarSprite) end
end

function App.OnConnectionStatus(state)
    if state == "reconnecting" then
        App.online = false
        if App.table then App.table:OnDisconnected() end
        App.Toast("Connection lost; reconnecting...")
    elseif state == "online" then
        App.online = true
    end
end

function App.ShowLobby()
    App.screen = "lobby"
    -- Autoplay looks at the lobby a moment before it presses, on every visit.
    App.autoplayWait = nil
    -- Steps still queued (a fast sign-in) are done now: the lobby needs them.
    App.FinishSteps()
    if not App.lobby then
        local Lobby = require("Games.Hall.Lobby")
        App.lobby = Lobby.New({
            play = function(id) App.Sit(id) end,
            watch = function(id) App.Watch(id) end,
            quickSeat = App.QuickSeat,
            settings = App.ShowSettings,
            refill = App.Refill,
        })
        App.settings = require("Games.Hall.Settings").New()
        if not App.lobby then
            -- The last good screen stays, with the reason on it.
            if App.updateView then App.updateView.stage.Text = "The lobby could not be shown; see the log" end
            App.Toast("The lobby could not be shown; see the log")
            return
        end
    end
    if App.updateView then
        App.updateView:Destroy()
        App.updateView = nil
    end
    App.lobby:Show(true)
    App.lobby:SetPlayer(App.name, App.balance, App.avatar)
    App.lobby:AskTables()
    App.screen = "lobby"
    Sound.PlayMusic("lobby_music")
    mark("lobby")
end

function App.ShowSettings() App.settings:Show(true) end

function App.Refill()
    Server.Request({ cmd = "refill" }, function(answer)
        if answer.ok == false then App.Toast(tostring(answer.error)) return end
        if answer.balance then
            App.refilled = App.refilled + answer.balance - (App.balance or 0)
            App.SetBalance(answer.balance)
        end
    end)
end

local function seated(answer)
    if answer.ok == false then
        App.Toast(tostring(answer.error))
        return
    end
    App.SetBalance(answer.balance)
    App.ShowTable(answer.table_id)
    App.table:OnSeated(answer.seat or -1, answer.stack)
    mark("seat")
end

function App.QuickSeat() Server.Request({ cmd = "quick_seat" }, seated) end

function App.Sit(tableId) Server.Request({ cmd = "sit", table_id = tableId }, seated) end

function App.Watch(tableId)
    Server.Request({ cmd = "watch", table_id = tableId }, function(answer)
        if answer.ok == false then App.Toast(tostring(answer.error)) return end
        App.ShowTable(tableId)
    end)
end

--- The table module, required when first needed (it may arrive by an update of its own).
function App.ShowTable(tableId)
    if App.table and App.tableId == tableId then return end
    local TableGame = require("Games.Table.TableGame")
    if App.lobby then App.lobby:Show(false) end
    if App.settings then App.settings:Show(false) end
    Sound.StopMusic()
    App.tableId = tableId
    App.table = TableGame.Open(App.root, tableId, function()
        App.CloseTable()
        App.ShowLobby()
    end)
    App.table.view:SetHeroPicture(App.avatarSprite)
    App.screen = "table"
    mark("table")
end

function App.CloseTable()
    if App.table then App.table:Close() end
    App.table = nil
    App.tableId = nil
end

--- A message for a moment: the table's toast when a table is shown, else the window stack's.
function App.Toast(text)
    Log.D("App: toast: " .. tostring(text))
    if App.table then App.table.view:Toast(text) return end
    WindowStack.Toast(text, 3)
end

function App.Update(dt)
    App.clock = App.clock + dt
    Ui.UpdateScale()
    if #App.steps > 0 then runStep() end
    if App.updateView then App.updateView:Update(Core.Update, App.updateFailure) end
    if App.screen == "lobby" and App.lobby then App.lobby:Update(dt) end
    if App.table then App.table:Update(dt) end
end

function App.SlowUpdate()
    Server.SlowUpdate()
    -- Autoplay takes a seat the way a player would: the lobby's Quick seat button.
    if App.screen == "lobby" and App.lobby and require("Games.Table.Autoplay").Enabled() then
        App.autoplayWait = (App.autoplayWait or 2) - 1
        if #App.lobby.tables > 0 then require("Games.Table.Autoplay").Picture("lobby") end
        if App.autoplayWait <= 0 and App.balance ~= nil and App.balance < 1000 then
            App.autoplayWait = 3
            Log.D("autoplay: pressing Refill")
            Ui.Press(App.lobby.refill)
        elseif App.autoplayWait <= 0 and #App.lobby.tables > 0 then
            App.autoplayWait = 5
            Log.D("autoplay: pressing Quick seat")
            Ui.Press(App.lobby.quick)
        end
    end
    if App.screen == "lobby" and App.lobby then App.lobby:SlowUpdate() end
end

return App
