-- Core.Network: the demo's way onto the game server. Ask the address service where the server is
-- (hellotcp), connect, bind the user on every connection, keep it alive with heartbeats, and ask
-- again whenever the connection reports itself lost. Until the first bind the connection does not
-- ask for reconnects itself, so a failed ask or connect is retried from here, waiting longer after
-- each failure (RETRY_AFTER, doubled up to RETRY_MAX). Also one web call (the player's profile) and
-- one image download (the avatar) once the address service has named the login base.
local Log = CS.Framework.DebugLog.Log
local ApplicationConfig = CS.Framework.ApplicationConfig
local GlobalManager = CS.Framework.GlobalManager
local CallCSUtils = CS.XFramework.CallCSUtils
local ADDR = CS.Framework.NetWork.Addr.ADDR
local TCP = CS.Framework.NetWork.TCP.TCP

local Network = {
    GAME_ID = 8,
    HEARTBEAT_EVERY = 5,     -- seconds on the wall clock between heartbeats (the server's idle limit is on it, however
                             -- fast the game's clock runs)
    lastHeartbeat = nil,     -- wall-clock milliseconds of the last heartbeat
    RETRY_AFTER = 3,         -- slow updates (about a second each) before the first retry after a failure
    RETRY_MAX = 30,          -- longest wait between retries
    slowTicks = 0,
    retryAt = nil,           -- slow tick at which to ask again, or nil
    retryDelay = 3,          -- wait before the next retry; doubles after each failure, back to RETRY_AFTER once connected
    asking = false,          -- a hellotcp is under way
    connecting = false,      -- ConnectServer was called and has not reported success yet
    connections = 0,         -- OnConnectSuccess calls
    binds = 0,               -- "bind_user" answers with ok
    heartbeats = 0,          -- heartbeats sent
    heartbeatAnswers = 0,
    webCalls = 0,
    profile = nil,           -- the decoded profile answer
    loginUrl = nil,
    -- Set by the game: every message's text, the state shown ("online", "reconnecting"), the avatar texture.
    onMessage = nil,
    onStatus = nil,
    onAvatar = nil,
}

local function tcp() return TCP.Instance end

--- The player's state under the first screen's title, after the scripts' version.
function Network.ShowStatus(state)
    if Network.onStatus then pcall(Network.onStatus, state) end
    local name = Network.profile and Network.profile.name or ("Player " .. tostring(GlobalManager.userId))
    Main.ShowOnFirstScreen(require("Games.Hall.Lobby").StatusLine(Main.versionText, name, state))
end

--- The demo's guest user: a stable id from the device, set once.
local function userId()
    if GlobalManager.userId == 0 then
        local digest = CallCSUtils.GetStringMD5(CallCSUtils.DeviceUniqueIdentifier())
        GlobalManager.userId = 100000 + tonumber(string.sub(digest, 1, 6), 16) % 900000
    end
    return GlobalManager.userId
end

--- The address service's settings; the update's hello uses them too.
function Network.Configure()
    ADDR.InitConfig(Network.GAME_ID, CallCSUtils.GetClientId(), { ApplicationConfig.LoginUrl }, ApplicationConfig.uuid, nil)
end

function Network.Start()
    tcp():SetConnectSuccessDelegate()
    local messager = XFramework.Messager
    messager:AddListener("TCP_PATH_RECEIVER_GET_TCP_SERVER", Network.OnServerLost)
    Log.D("Network: user " .. userId() .. ", asking " .. ApplicationConfig.LoginUrl .. " for the game server")
    Network.AskForServer()
end

--- hellotcp; while it runs the connection does not ask for a reconnect.
function Network.AskForServer()
    if Network.asking then return end
    Network.asking = true
    Network.retryAt = nil
    tcp():SetIsGettingIpPort(true)
    local ok, err = pcall(ADDR.HelloTCP)
    if not ok then
        Log.E("Network: hellotcp not sent: " .. tostring(err))
        Network.OnServerUnknown(0, tostring(err))
    end
end

function Network.OnServerFound(result)
    Network.asking = false
    local host, port = result:GetTCPUrl(), result:GetTCPPort()
    Log.D("Network: game server " .. tostring(host) .. ":" .. tostring(port))
    Network.connecting = true
    tcp():ConnectServer(host, port)
    tcp():SetIsGettingIpPort(false)
    local loginUrl = result:GetLoginUrl()
    if Network.loginUrl == nil and loginUrl ~= nil and loginUrl ~= "" then
        Network.loginUrl = loginUrl
        Network.FetchProfile()
    end
end

--- Asks again after the current wait, then waits twice as long next time. While it waits the
--- connection is told an address fetch is under way, so it does not ask for reconnects meanwhile.
local function retryLater(why)
    local delay = Network.retryDelay
    Network.retryDelay = math.min(delay * 2, Network.RETRY_MAX)
    Network.retryAt = Network.slowTicks + delay
    tcp():SetIsGettingIpPort(true)
    Log.W("Network: " .. why .. ", asking again in about " .. delay .. " s")
end

function Network.OnServerUnknown(code, info)
    Network.asking = false
    retryLater("no game server address (" .. tostring(code) .. " " .. tostring(info) .. ")")
end

--- A connect that ended without success (refused, timed out, dropped before the seed, bad address).
function Network.OnConnectFailed()
    Network.connecting = false
    retryLater("could not connect to the game server")
end

--- The connection is down while logged in: find the server again (the address may have moved).
function Network.OnServerLost()
    if Network.asking or Network.retryAt ~= nil then return end
    if Network.connecting then
        Network.OnConnectFailed()
        return
    end
    Log.D("Network: connection lost, asking for the game server again")
    Network.AskForServer()
end

local function send(message)
    CS.Framework.NetWork.TCP.CallCSTCPClient():LuaCallCSSendMsg(message)
end

function Network.OnConnected(seed)
    Network.connections = Network.connections + 1
    Network.connecting = false
    Network.retryDelay = Network.RETRY_AFTER
    Log.D("Network: connected (seed " .. tostring(seed) .. "), binding user " .. userId())
    -- On a reconnection the connection sends nothing before this message.
    send('{"cmd":"bind_user","user_id":' .. userId() .. '}')
end

function Network.OnReconnected()
    Log.D("Network: reconnected")
end

function Network.OnDisconnected()
    Log.D("Network: disconnected")
    Network.ShowStatus("reconnecting")
end

function Network.OnMessage(msg)
    if Network.onMessage then
        local ok, err = pcall(Network.onMessage, msg)
        if not ok then Log.E("Network: the game's message handler failed: " .. tostring(err)) end
    end
    local cmd = string.match(msg, '"cmd"%s*:%s*"([^"]*)"')
    if cmd == "heart_beat" then
        Network.heartbeatAnswers = Network.heartbeatAnswers + 1
        local time = tonumber(string.match(msg, '"time"%s*:%s*(%d+)'))
        if time then CallCSUtils.GetTimerManagerInstance():UpdateTime(time) end
    elseif cmd == "bind_user" then
        if string.find(msg, '"ok"%s*:%s*true') then
            Network.binds = Network.binds + 1
            GlobalManager.isLogin = true
            Log.D("Network: user " .. userId() .. " bound")
            Network.ShowStatus("online")
        else
            Log.W("Network: bind_user refused: " .. msg)
        end
    elseif Network.onMessage == nil then
        Log.D("Network: message " .. msg)
    end
end

--- About once a second (the host's slow update).
function Network.SlowUpdate()
    Network.slowTicks = Network.slowTicks + 1
    if Network.retryAt ~= nil and Network.slowTicks >= Network.retryAt then
        Network.AskForServer()
    elseif Network.connecting and not tcp().IsConnecting and not tcp().IsConnected then
        Network.OnConnectFailed()
    end
    local now = CallCSUtils.GetTimerManagerInstance():GetCurrentTime()
    if Network.binds > 0 and now - (Network.lastHeartbeat or 0) >= Network.HEARTBEAT_EVERY * 1000 then
        Network.lastHeartbeat = now
        Network.heartbeats = Network.heartbeats + 1
        send('{"cmd":"heart_beat"}')
    end
end

function Network.FetchProfile()
    local url = Network.loginUrl
    if string.sub(url, -1) ~= "/" then url = url .. "/" end
    url = url .. "api/demo/profile?user_id=" .. userId()
    Network.webCalls = Network.webCalls + 1
    Log.D("Network: GET " .. url)
    CS.Framework.NetWork.Http.CallCSHttp():HttpGet(url, "profile", { Accept = "application/json" })
end

function Network.OnHttpFinished(response)
    if response.Tag ~= "profile" then return end
    if not response.IsSuccess then
        Log.W("Network: profile failed, status " .. tostring(response.StatusCode) .. " " .. tostring(response.Message))
        return
    end
    local text = response.DataAsText
    Network.profile = {
        name = string.match(text, '"name"%s*:%s*"([^"]*)"'),
        chips = tonumber(string.match(text, '"chips"%s*:%s*(%d+)')),
        avatar = string.match(text, '"avatar"%s*:%s*"([^"]*)"'),
    }
    Log.D("Network: profile " .. tostring(Network.profile.name) .. ", " .. tostring(Network.profile.chips) .. " chips")
    if Network.binds > 0 then Network.ShowStatus("online") end
    if Network.profile.avatar then
        Log.D("Network: downloading " .. Network.profile.avatar)
        CS.Framework.NetWork.Http.CallCSAsyncDownload():DownloadImage(Network.profile.avatar,
            CallCSUtils.GetStringMD5(Network.profile.avatar))
    end
end

function Network.OnImageFinished(url, urlMd5, status, texture)
    if status == 0 and texture ~= nil then
        Network.avatarSize = texture.Width .. "x" .. texture.Height
        Log.D("Network: avatar " .. Network.avatarSize)
        if Network.onAvatar then pcall(Network.onAvatar, texture) end
    else
        Log.W("Network: avatar download failed for " .. tostring(url))
    end
end

return Network
