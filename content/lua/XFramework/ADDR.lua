-- XFramework.ADDR: results of the address service.
local Log = CS.Framework.DebugLog.Log

local ADDR = {}

function ADDR:OnHelloSucc(result) Log.D("ADDR hello ok") end

function ADDR:OnHelloFail(code, info) Log.D("ADDR hello failed " .. tostring(code) .. " " .. tostring(info)) end

function ADDR:OnHelloTCPSucc(result) Log.D("ADDR hellotcp ok") end

function ADDR:OnHelloTCPFail(code, info) Log.D("ADDR hellotcp failed " .. tostring(code) .. " " .. tostring(info)) end

return ADDR
