-- XFramework.TCPClient: what the game connection reports, handed to the demo's network flow.
local TCPClient = {}

function TCPClient:OnConnectSuccess(seed) Core.Network.OnConnected(seed) end

function TCPClient:OnDisConnect() Core.Network.OnDisconnected() end

function TCPClient:OnReConnect() Core.Network.OnReconnected() end

function TCPClient:OnReceiveMessage(msg) Core.Network.OnMessage(msg) end

return TCPClient
