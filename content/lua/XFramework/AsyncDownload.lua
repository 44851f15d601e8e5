-- XFramework.AsyncDownload: finished image downloads (status 0 ok, 1 failed).
local Log = CS.Framework.DebugLog.Log

local AsyncDownload = {}

function AsyncDownload:OnImageDownloadFinished(url, urlMd5, status, texture)
    Log.D("AsyncDownload " .. tostring(url) .. " status " .. tostring(status))
    Core.Network.OnImageFinished(url, urlMd5, status, texture)
end

return AsyncDownload
