-- XFramework.TCPClient: what the game connection reports (the connection itself comes later).
local Log = CS.Framework.DebugLog.Log

local TCPClient = {}

function TCPClient:OnConnectSuccess(seed) Log.D("TCPClient connected, seed " .. tostring(seed)) end

function TCPClient:OnDisConnect() Log.D("TCPClient disconnected") end

function TCPClient:OnReConnect() Log.D("TCPClient reconnected") end

function TCPClient:OnReceiveMessage(msg) Log.D("TCPClient message " .. tostring(msg)) end

return TCPClient
