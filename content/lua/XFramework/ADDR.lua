-- XFramework.ADDR: results of the address service, handed to the demo's update and network flows.
local Log = CS.Framework.DebugLog.Log

local ADDR = {}

function ADDR:OnHelloSucc(result)
    Log.D("ADDR hello ok")
    Core.Update.OnHello(result)
end

function ADDR:OnHelloFail(code, info)
    Log.D("ADDR hello failed " .. tostring(code) .. " " .. tostring(info))
    Core.Update.OnHelloFailed(code, info)
end

function ADDR:OnHelloTCPSucc(result)
    Log.D("ADDR hellotcp ok")
    Core.Network.OnServerFound(result)
end

function ADDR:OnHelloTCPFail(code, info)
    Log.D("ADDR hellotcp failed " .. tostring(code) .. " " .. tostring(info))
    Core.Network.OnServerUnknown(code, info)
end

return ADDR
