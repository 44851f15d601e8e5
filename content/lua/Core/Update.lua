-- Core.Update: the demo's hot update at start. On a first start the packaged content is copied and
-- verified; then the address service is told which module versions this client has ("hello") and
-- answers with the archives that bring it to the current ones; they are downloaded, merged, and when
-- the core modules or any bundles changed the update state and the scripts restart on the new tree. Whatever
-- happens, the game goes on afterwards (with the old content when the update failed).
local Log = CS.Framework.DebugLog.Log
local CacheHelper = CS.Framework.CacheHelper
local ApplicationConfig = CS.Framework.ApplicationConfig
local ADDR = CS.Framework.NetWork.Addr.ADDR
local DTGEN = CS.Framework.DTGEN

local Update = {
    STAGE_KEY = "game_update_stage_key",
    BSDIFF = 1,             -- 1: diffs from the installed versions where the service has them; 0: full archives only
    COPY_PATIENCE = 30,     -- slow updates to wait for the packaged copy before going on without it
    state = "idle",         -- idle, copying, hello, downloading, merging, done
    result = nil,           -- "current", "updated", "failed: ..." once done
    progress = 0,           -- last download progress, 0..1
    totalBytes = 0,         -- bytes the update downloads
    merged = 0,             -- successful merges in this environment
    mergeFailures = 0,      -- failed merges in this environment
    fullOnly = false,       -- after a failed merge of diffs: ask for full archives instead
    waited = 0,
}

local function version() return DTGEN.DTGENManager.versionMgr end

--- Starts the update; `onDone(result)` runs once it has ended either way (not when the scripts restart).
function Update.Start(onDone)
    Update.onDone = onDone
    local messager = XFramework.Messager
    messager:AddListener("VERSION_FILE_COPY_SUCCESS_EVENT", Update.OnCopied)
    messager:AddListener("DTGEN_COPY_ASSETS_PROGRESS", Update.OnCopyProgress)
    messager:AddListener("DTGEN_DOWNLOAD_PROGRESS", Update.OnDownloadProgress)
    messager:AddListener("DTGEN_DOWNLOAD_ALL_SUCCESS", Update.OnDownloaded)
    messager:AddListener("DTGEN_DOWNLOAD_ALL_FAIL", Update.OnDownloadFailed)
    messager:AddListener("DTGEN_MERGE_ALL_SUCCESS", Update.OnMerged)
    messager:AddListener("DTGEN_MERGE_ALL_FAIL", Update.OnMergeFailed)
    -- The installed update failed to load and this start runs the packaged scripts: updating again now
    -- would fetch the same files; the next start repairs the tree and updates.
    local fallback = CS.XFramework.XManager.Instance.FallbackReason
    if fallback ~= "" then
        Update.Finish("failed: " .. fallback)
        return
    end
    if version():GetAppIsFirstStart() then
        Update.state = "copying"
        Log.D("Update: first start, copying the packaged content")
        version():CopyStreamingAssetsAsync()
    else
        Update.Hello()
    end
end

function Update.OnCopied()
    if Update.state ~= "copying" then return end
    Log.D("Update: packaged content in place")
    -- Read the copied tree from now on.
    DTGEN.DTGENManager.RestartDTGENManager()
    Update.Hello()
end

--- The copy reports its failure ("error": the copy, e.g. a full disk; "fail": its check): the game goes
--- on with what it has rather than waiting out COPY_PATIENCE.
function Update.OnCopyProgress(stage, message)
    if Update.state ~= "copying" then return end
    if stage == "error" or stage == "fail" then
        Update.Finish("failed: the packaged copy " .. (stage == "error" and "could not be made" or "did not check out")
            .. (message and (": " .. tostring(message)) or ""))
    end
end

function Update.Hello()
    Update.state = "hello"
    local ok, err = pcall(ADDR.Hello, "", version().degetns, Update.fullOnly and 0 or Update.BSDIFF)
    if not ok then Update.Finish("failed: hello not sent: " .. tostring(err)) end
end

--- The address service's answer: the CDNs and the archives this client needs.
function Update.OnHello(result)
    if Update.state ~= "hello" then return end
    ApplicationConfig.UpdateCDN(result:GetCDNS())
    local total = result.zipUpdateLenTotal
    Update.totalBytes = tonumber(total) or 0
    if result.zipUpdate == nil or result.zipUpdate.Count == 0 then
        Update.Finish("current")
        return
    end
    Update.state = "downloading"
    Log.D("Update: " .. result.zipUpdate.Count .. " archives, " .. DTGEN.DTGENUtil.GetFileSize(total))
    DTGEN.DTGENDownloadManager.Instance:DownloadTasks(result.zipUpdate, result.zipUpdateLen)
end

function Update.OnHelloFailed(code, info)
    if Update.state ~= "hello" then return end
    Update.Finish("failed: hello " .. tostring(code) .. " " .. tostring(info))
end

function Update.OnDownloadProgress(done, total, speed)
    if total ~= nil and total > 0 then Update.progress = done / total end
    Log.D(string.format("Update: downloaded %.0f%%", Update.progress * 100))
end

function Update.OnDownloaded()
    if Update.state ~= "downloading" then return end
    Update.state = "merging"
    DTGEN.DTGENMergeManager.Instance:MergeTasks()
end

function Update.OnDownloadFailed()
    if Update.state ~= "downloading" then return end
    Update.Finish("failed: download")
end

function Update.OnMerged()
    if Update.state ~= "merging" then return end
    Update.merged = Update.merged + 1
    local merge = DTGEN.DTGENMergeManager.Instance
    -- New bundles too: the screens hold assets of the old ones, so they are built again from the new.
    if merge:GetCoreXFrameworkChanged() or merge:GetBundlesChanged() then
        Log.D("Update: " .. (merge:GetCoreXFrameworkChanged() and "core modules" or "bundles") .. " changed, restarting the update state and the scripts")
        CacheHelper.SetInt(Update.STAGE_KEY, 2, false)
        merge:SetCoreXFrameworkChanged(false)
        merge:SetBundlesChanged(false)
        DTGEN.DTGENManager.RestartDTGENManager()
        Update.state = "restarting"
        CS.XFramework.XManager.Instance:RestartXManager()
        return
    end
    DTGEN.DTGENManager.RestartDTGENManager()
    Update.Finish("updated")
end

--- A failed merge leaves the tree as it was. A diff may not fit a tree that an interrupted update left
--- half changed, so the first failure asks once more, for full archives, which fit any tree.
function Update.OnMergeFailed()
    if Update.state ~= "merging" then return end
    Update.mergeFailures = Update.mergeFailures + 1
    if not Update.fullOnly and Update.BSDIFF ~= 0 then
        Update.fullOnly = true
        Log.W("Update: merge failed; asking for full archives instead")
        Update.Hello()
        return
    end
    Update.Finish("failed: merge")
end

function Update.Finish(result)
    Update.state = "done"
    Update.result = result
    if result == "current" or result == "updated" then
        -- The tree is whole and current: the next start uses it as it is.
        CacheHelper.SetInt(Update.STAGE_KEY, 2, false)
    end
    Log.D("Update: " .. result)
    if Update.onDone then Update.onDone(result) end
end

--- Asks again after a failure (the update screen's Retry).
function Update.Retry()
    if Update.state ~= "done" then return end
    Log.D("Update: retrying")
    Update.result = nil
    Update.progress = 0
    Update.Hello()
end

--- About once a second: a packaged copy that never reports back does not hold the game up for ever.
function Update.SlowUpdate()
    if Update.state == "copying" then
        Update.waited = Update.waited + 1
        if Update.waited >= Update.COPY_PATIENCE then Update.Finish("failed: the packaged copy did not finish") end
    end
end

return Update
