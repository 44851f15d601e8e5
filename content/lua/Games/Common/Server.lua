-- Games.Common.Server: the game's messages over the connection that Core.Network keeps. Requests get
-- a "seq" and their answer goes to the caller's function; everything else goes to the listeners of
-- its "cmd". Text that is not a JSON object with a "cmd" is logged and dropped; a listener that fails
-- is logged and the others still run.
local Log = CS.Framework.DebugLog.Log
local Json = require("Core.Json")

local Server = {
    ANSWER_PATIENCE = 10,   -- seconds on the wall clock before a request without an answer is given up (the game's
                            -- clock may run faster or slower than the network: a time scale, a fixed frame step)
    seq = 100,
    pending = {},           -- seq -> { cmd, onAnswer, sentAt }
    listeners = {},         -- cmd -> list of functions(msg)
    received = 0,
    dropped = 0,            -- messages that were not JSON objects with a cmd
    unknown = 0,            -- messages no listener and no request wanted
}

-- Seconds on the game's server-corrected wall clock.
local function now() return CS.XFramework.CallCSUtils.GetTimerManagerInstance():GetCurrentTime() / 1000 end

local function send(text)
    CS.Framework.NetWork.TCP.CallCSTCPClient():LuaCallCSSendMsg(text)
end

--- Sends a message as it is (no answer expected).
function Server.Send(message)
    local ok, text = pcall(Json.encode, message)
    if not ok then
        Log.E("Server: not sent: " .. tostring(text))
        return false
    end
    send(text)
    return true
end

--- Sends a request; `onAnswer(msg)` runs with its answer (msg.ok false with msg.error for a refusal,
--- or { ok = false, error = "no answer" } when none came in time).
function Server.Request(message, onAnswer)
    Server.seq = Server.seq + 1
    message.seq = Server.seq
    Server.pending[Server.seq] = { cmd = message.cmd, onAnswer = onAnswer, sentAt = now() }
    if not Server.Send(message) then
        Server.pending[message.seq] = nil
        if onAnswer then onAnswer({ cmd = message.cmd, ok = false, error = "the message could not be sent" }) end
    end
    return message.seq
end

function Server.On(cmd, fn)
    local list = Server.listeners[cmd]
    if not list then list = {}; Server.listeners[cmd] = list end
    list[#list + 1] = fn
end

function Server.Off(cmd, fn)
    local list = Server.listeners[cmd]
    if not list then return end
    for i = #list, 1, -1 do if list[i] == fn then table.remove(list, i) end end
end

local function call(fn, msg, what)
    local ok, err = pcall(fn, msg)
    if not ok then Log.E("Server: the " .. what .. " for '" .. tostring(msg.cmd) .. "' failed: " .. tostring(err)) end
end

--- One message from the server (text).
function Server.Receive(text)
    local msg, err = Json.decode(text)
    if type(msg) ~= "table" or type(msg.cmd) ~= "string" then
        Server.dropped = Server.dropped + 1
        Log.W("Server: dropped a message that is not a command (" .. tostring(err or "no cmd") .. "): " .. string.sub(tostring(text), 1, 120))
        return
    end
    Server.received = Server.received + 1
    local handled = false
    if type(msg.seq) == "number" and Server.pending[msg.seq] and Server.pending[msg.seq].cmd == msg.cmd then
        local request = Server.pending[msg.seq]
        Server.pending[msg.seq] = nil
        if msg.ok == false then Log.W("Server: " .. msg.cmd .. " refused: " .. tostring(msg.error)) end
        if request.onAnswer then call(request.onAnswer, msg, "answer") end
        handled = true
        -- A snapshot asked for is also a table event.
        if msg.cmd ~= "snapshot" then return end
    end
    local list = Server.listeners[msg.cmd]
    if list and #list > 0 then
        local copy = {}
        for i, fn in ipairs(list) do copy[i] = fn end
        for _, fn in ipairs(copy) do call(fn, msg, "listener") end
    elseif not handled then
        Server.unknown = Server.unknown + 1
        Log.D("Server: no one listens to '" .. msg.cmd .. "'")
    end
end

--- About once a second: requests whose answers never came fail (the connection may have dropped).
function Server.SlowUpdate()
    local t = now()
    for seq, request in pairs(Server.pending) do
        if t - request.sentAt > Server.ANSWER_PATIENCE then
            Server.pending[seq] = nil
            Log.W("Server: no answer to " .. request.cmd .. " (seq " .. seq .. ")")
            if request.onAnswer then call(request.onAnswer, { cmd = request.cmd, seq = seq, ok = false, error = "no answer from the server" }, "answer") end
        end
    end
end

return Server
