-- XFramework.Messager: the dispatcher every framework event is broadcast to, as
-- Messager:BroadcastLuaFun(eventName, ...). Each listener runs under pcall, so one failing
-- listener neither stops the others nor raises into the framework code that broadcast.
local Log = CS.Framework.DebugLog.Log

local Messager = { listeners = {} }

function Messager:AddListener(eventName, fn)
    local list = self.listeners[eventName]
    if list == nil then
        list = {}
        self.listeners[eventName] = list
    end
    list[#list + 1] = fn
end

function Messager:RemoveListener(eventName, fn)
    local list = self.listeners[eventName]
    if list == nil then return end
    for i = #list, 1, -1 do
        if list[i] == fn then table.remove(list, i) end
    end
end

function Messager:BroadcastLuaFun(eventName, ...)
    local list = self.listeners[eventName]
    if list == nil then return end
    -- A copy: listeners may add or remove listeners while the event is delivered.
    local snapshot = table.move(list, 1, #list, 1, {})
    for i = 1, #snapshot do
        local ok, err = pcall(snapshot[i], ...)
        if not ok then
            Log.E("XFramework.Messager " .. tostring(eventName) .. " listener failed: " .. tostring(err))
        end
    end
end

return Messager
