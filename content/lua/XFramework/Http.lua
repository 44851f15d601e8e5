-- XFramework.Http: completions of the scripts' HTTP requests.
local Log = CS.Framework.DebugLog.Log

local Http = {}

function Http:OnRequestFinished(response)
    Log.D("Http finished " .. tostring(response.Tag) .. " " .. tostring(response.StatusCode))
    Core.Network.OnHttpFinished(response)
end

return Http
