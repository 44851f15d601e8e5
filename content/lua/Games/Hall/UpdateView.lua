-- Games.Hall.UpdateView: the hot update made visible, the first window of the game (the template
-- "UpdateView" of the "hall" bundle). It reads Core.Update's state every frame: the stage (checking,
-- downloading, merging), a progress bar with the bytes; a failure asks in a dialog whether to retry
-- or play on with the content there is. The sign-in that follows writes its own stage line here.
local WindowStack = XFramework.WindowStack
local Ui = require("Games.Common.Ui")
local GetFileSize = CS.Framework.DTGEN.DTGENUtil.GetFileSize

local UpdateView = {
    WINDOW = "Update",
    BAR_W = 560,        -- the bar's size in the template
    BAR_H = 16,         -- the fill is never narrower than its rounded ends
}
UpdateView.__index = UpdateView

WindowStack.Register(UpdateView.WINDOW, { module = "hall", layer = WindowStack.Layer.Layer1, backCloses = false })

local STAGES = {
    idle = "Starting", copying = "Preparing the game files", hello = "Checking for updates",
    downloading = "Downloading the update", merging = "Installing the update", restarting = "Restarting with the update",
    -- Done: the sign-in follows at once.
    done = "Signing in",
}

-- What a failure means to a player, by the start of Core.Update's failure text.
local FAILURES = {
    { start = "failed: hello", text = "The update server could not be reached." },
    { start = "failed: download", text = "The update could not be downloaded." },
    { start = "failed: merge", text = "The update could not be installed." },
    { start = "failed: the packaged copy", text = "The game files could not be prepared." },
}

--- The dialog's words for Core.Update's failure text: what happened and what the player can do,
--- then the failure itself in brackets (for a support request).
function UpdateView.FailureMessage(failed)
    failed = tostring(failed or "")
    local text = "The update did not finish."
    for _, f in ipairs(FAILURES) do
        if string.sub(failed, 1, #f.start) == f.start then text = f.text break end
    end
    local detail = string.gsub(failed, "^failed: ", "")
    return text .. " Retry, or play on with the game as it is.\n(" .. detail .. ")"
end

--- Opens the window; nil (logged by the window stack) when its view is missing.
function UpdateView.New(onRetry, onSkip)
    local view = WindowStack.Open(UpdateView.WINDOW)
    if view == nil then return nil end
    return setmetatable({
        onRetry = onRetry, onSkip = onSkip,
        view = view,
        stage = view:Label("Stage"),
        bytes = view:Label("Bytes"),
        fill = view:Rect("Bar/Fill"),
        shownProgress = -1,
        shownState = nil,
        asking = false,     -- the failure's dialog is up
    }, UpdateView)
end

--- Shows the update's state; `failed` is the failure text when it failed.
function UpdateView:Update(update, failed)
    local state = failed and "failed" or update.state
    if state ~= self.shownState then
        self.shownState = state
        self.stage.Text = failed and "The update did not finish" or (STAGES[state] or "Starting") .. "..."
        if failed and not self.asking then self:AskRetry(failed) end
    end
    local progress = update.state == "downloading" and update.progress or (update.state == "merging" or update.state == "done") and 1 or 0
    if math.abs(progress - self.shownProgress) > 0.004 then
        self.shownProgress = progress
        Ui.Place(self.fill, 0, 0, math.max(UpdateView.BAR_H, UpdateView.BAR_W * progress), UpdateView.BAR_H)
        local total = update.totalBytes or 0
        self.bytes.Text = total > 0 and (GetFileSize(math.floor(total * progress)) .. " of " .. GetFileSize(total)) or ""
    end
end

--- Retry or play on: OK retries; Cancel and the back key go on with the installed content.
function UpdateView:AskRetry(failed)
    self.asking = true
    local shown = WindowStack.Dialog({
        title = "The update did not finish",
        message = UpdateView.FailureMessage(failed),
        ok = "Retry",
        cancel = "Play on",
        onClose = function(retry)
            self.asking = false
            if retry then self.onRetry() else self.onSkip() end
        end,
    })
    if not shown then
        -- No dialog to ask with: go on, the content there is still plays.
        self.asking = false
        self.onSkip()
    end
end

function UpdateView:Destroy() WindowStack.Close(UpdateView.WINDOW) end

return UpdateView
