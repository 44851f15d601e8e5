-- Games.Hall.UpdateView: the hot update made visible. It reads Core.Update's state every frame: the
-- stage (checking, downloading, merging), a progress bar with the bytes, then the failure with a
-- Retry (and "Play on" with the content there is), or nothing once the update is done.
local Ui = require("Games.Common.Ui")

local UpdateView = {}
UpdateView.__index = UpdateView

local STAGES = {
    idle = "Starting", copying = "Preparing the game files", hello = "Checking for updates",
    downloading = "Downloading the update", merging = "Installing the update", restarting = "Restarting with the update",
}

function UpdateView.New(root, onRetry, onSkip)
    local u = setmetatable({ onRetry = onRetry, onSkip = onSkip, shownProgress = -1, shownState = nil }, UpdateView)
    u.shade, u.rect = Ui.Image(root, "Update", Ui.TextureSprite("backdrop"), "#FFFFFF")
    u.shade.RaycastTarget = true
    u.rect:Stretch()
    u.logo, u.logoRect = Ui.Label(u.rect, "Logo", "Felt", 96, "#F5F1E6")
    u.sub, u.subRect = Ui.Label(u.rect, "Sub", "Texas hold'em", 26, "#F2C14E")
    u.stage, u.stageRect = Ui.Label(u.rect, "Stage", "", 20, "#F5F1E6")
    u.barBack, u.barRect = Ui.Image(u.rect, "Bar", "round_small", "#0B1118")
    u.barFill, u.barFillRect = Ui.Image(u.barRect, "Fill", "round_small", "#F2C14E")
    u.bytes, u.bytesRect = Ui.Label(u.rect, "Bytes", "", 16, "#F5F1E6AA")
    u.retry = Ui.Button(u.rect, "Retry", "Retry", "#2E86DE", function() u.onRetry() end, 22)
    u.skip = Ui.Button(u.rect, "Continue", "Play on", "#24384A", function() u.onSkip() end, 20)
    Ui.SetActive(u.retry.rect, false)
    Ui.SetActive(u.skip.rect, false)
    u.w, u.h = 0, 0
    return u
end

function UpdateView:Layout(w, h)
    self.w, self.h = w, h
    Ui.Centre(self.logoRect, w / 2, h / 2 - 110, 600, 110)
    Ui.Centre(self.subRect, w / 2, h / 2 - 40, 600, 36)
    Ui.Centre(self.stageRect, w / 2, h / 2 + 40, 800, 30)
    self.barW = math.min(560, w - 80)
    Ui.Centre(self.barRect, w / 2, h / 2 + 80, self.barW, 16)
    Ui.Centre(self.bytesRect, w / 2, h / 2 + 110, 600, 24)
    Ui.Centre(self.retry.rect, w / 2 - 90, h / 2 + 160, 160, 54)
    Ui.Centre(self.skip.rect, w / 2 + 90, h / 2 + 160, 160, 54)
    self.shownProgress = -1
end

--- Shows the update's state; `failed` is the failure text when it failed.
function UpdateView:Update(update, failed)
    local w, h = Ui.width, Ui.height
    if w ~= self.w or h ~= self.h then self:Layout(w, h) end
    local state = failed and "failed" or update.state
    if state ~= self.shownState then
        self.shownState = state
        self.stage.Text = failed and ("The update did not finish: " .. failed) or (STAGES[state] or "Starting") .. "..."
        Ui.SetActive(self.retry.rect, failed ~= nil)
        Ui.SetActive(self.skip.rect, failed ~= nil)
    end
    local progress = update.state == "downloading" and update.progress or (update.state == "merging" or update.state == "done") and 1 or 0
    if math.abs(progress - self.shownProgress) > 0.004 then
        self.shownProgress = progress
        Ui.Place(self.barFillRect, 0, 0, math.max(16, self.barW * progress), 16)
        local total = update.totalBytes or 0
        self.bytes.Text = total > 0 and (CS.Framework.DTGEN.DTGENUtil.GetFileSize(math.floor(total * progress)) .. " of " .. CS.Framework.DTGEN.DTGENUtil.GetFileSize(total)) or ""
    end
end

function UpdateView:Destroy() Ui.Destroy(self.rect) end

return UpdateView
