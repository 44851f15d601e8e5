-- XFramework.WindowStack: which windows are open and which is in front.
--
-- Flow: Register(name, options) once per window; Open(name) builds the view on first use (from the
-- template "<name>View" in the window's module, through CS.Framework.UI.UIWindow), ranks it in its
-- layer and, by the window's open mode, hides the windows it covers; Close(name) hides it and shows
-- again what it hid. Back() closes the front window that the back key may close, or runs its own back
-- handler (Core.Main calls it on "SYSTEM_QUIT_GAME" and leaves the game only when nothing answered). HideLayer/ShowLayer hide
-- and show a whole layer (say, the table's HUD under a full-screen shop). SlowUpdate drops the views
-- of windows closed longer than UIConfig.UIViewLifetime that are not resident.
--
-- A view's canvas sorts by its layer (UILayer values) plus its place among the layer's open windows,
-- so a later window of a layer is drawn, and hit, above an earlier one.
local Log = CS.Framework.DebugLog.Log
local UI = CS.Framework.UI
local UIConfig = UI.UIConfig
local UILayer = UI.UILayer
local OpenMode = UI.UIWindowOpenMode

local WindowStack = {
    root = nil,      -- Transform the views are placed under (the "UIRoot" canvas)
    entries = {},    -- name -> { name, window (UIWindow), module, variant, layer, mode, backCloses, onBack, passive, resident, hidden, hiddenBy }
    open = {},       -- open entries, oldest first: the last visible one is the front window
    hiddenLayers = {}, -- layer -> true while HideLayer holds it
    lastCheck = 0,   -- real time of the last SlowUpdate sweep
}

WindowStack.Layer = UILayer
WindowStack.Mode = OpenMode

local function now() return CS.Felt.Engine.GameTime.RealTimeSinceStartup end

--- The transform views go under: the given one, else "UIRoot" (made if missing).
function WindowStack.Init(root)
    WindowStack.root = root or UI.UIRootUtil.GetOrCreate()
    return WindowStack.root
end

--- Declares a window. options: module (bundle or resource folder of its view; default the name),
--- layer (a UILayer value; default Layer1), mode (a UIWindowOpenMode value; default Default),
--- backCloses (default true), onBack (a function the back key runs instead of closing the window,
--- say to ask "Leave the game?"), passive (default false: true for a window that never takes input,
--- such as a toast, which is never the front window), resident (default false: the view is dropped
--- a while after closing), lockLayer (default false), variant (default none).
function WindowStack.Register(name, options)
    options = options or {}
    if type(name) ~= "string" or name == "" then
        Log.E("WindowStack.Register: a window needs a name")
        return nil
    end
    local existing = WindowStack.entries[name]
    if existing ~= nil then
        Log.W("WindowStack.Register: " .. name .. " is registered already; the first registration stays")
        return existing
    end
    local layer = options.layer or UILayer.Layer1
    local window = UI.UIWindow()
    window:BindInfo(UI.UIWindowInfo.ForScripts(name, layer, options.resident == true, options.lockLayer == true))
    local entry = {
        name = name,
        window = window,
        module = options.module or name,
        variant = options.variant,
        layer = layer,
        mode = options.mode or OpenMode.Default,
        backCloses = options.backCloses ~= false,
        onBack = options.onBack,
        passive = options.passive == true,
        resident = options.resident == true,
        hidden = false,     -- hidden by another window's open mode or by HideLayer
        hiddenBy = nil,     -- the entry whose opening hid this one
    }
    WindowStack.entries[name] = entry
    return entry
end

local function indexOf(entry)
    for i = 1, #WindowStack.open do
        if WindowStack.open[i] == entry then return i end
    end
    return nil
end

-- A view with a canvas group is hidden by it (kept active, drawn at alpha 0, letting input
-- through); one without is deactivated.
local function setShown(entry, shown)
    local view = entry.window.UIView
    if view == nil then return end
    entry.hidden = not shown
    if view.HasCanvasGroup then
        view:SetVisible(shown, 1)
    elseif shown then
        view:Show()
    else
        view:Hide()
    end
end

-- Sorting orders: each layer's open windows in opening order, one step apart inside the layer.
local function rank()
    local perLayer = {}
    for i = 1, #WindowStack.open do
        local e = WindowStack.open[i]
        local k = (perLayer[e.layer] or 0) + 1
        perLayer[e.layer] = k
        local view = e.window.UIView
        if view ~= nil then view:SetLayer(e.layer, math.min(k, UIConfig.SortingOrderStep - 1)) end
    end
end

local function hideCovered(entry)
    if entry.mode == OpenMode.Default then return end
    for i = 1, #WindowStack.open do
        local other = WindowStack.open[i]
        local covered = other ~= entry and not other.hidden and (
            entry.mode == OpenMode.HideOthersAllUI
            or (entry.mode == OpenMode.HideOthersAll and other.layer < UILayer.TopModeLayer)
            or (entry.mode == OpenMode.HideOthersInLayer and other.layer == entry.layer))
        if covered then
            other.hiddenBy = entry
            setShown(other, false)
        end
    end
end

--- Opens (or brings to the front) a window; returns its view, or nil when it has none.
function WindowStack.Open(name, variant)
    local entry = WindowStack.entries[name]
    if entry == nil then
        Log.E("WindowStack.Open: no window " .. tostring(name) .. " is registered")
        return nil
    end
    local root = WindowStack.root or WindowStack.Init()
    local at = indexOf(entry)
    if at ~= nil and (variant == nil or variant == entry.window.Variant) then
        -- Opened twice: it comes to the front once, with no second open sound.
        table.remove(WindowStack.open, at)
        WindowStack.open[#WindowStack.open + 1] = entry
        if entry.hidden and not WindowStack.hiddenLayers[entry.layer] then setShown(entry, true) end
        rank()
        return entry.window.UIView
    end
    if at ~= nil then table.remove(WindowStack.open, at) end
    local ok, err = pcall(function() entry.window:Open(root, entry.module, variant or entry.variant, true) end)
    if not ok then
        Log.E("WindowStack.Open: " .. name .. " failed: " .. tostring(err))
        return nil
    end
    if not entry.window.IsOpen then
        Log.E("WindowStack.Open: " .. name .. " has no view (template " .. name .. "View in module " .. entry.module .. ")")
        return nil
    end
    entry.hidden = false
    entry.hiddenBy = nil
    WindowStack.open[#WindowStack.open + 1] = entry
    hideCovered(entry)
    if WindowStack.hiddenLayers[entry.layer] then setShown(entry, false) end
    rank()
    return entry.window.UIView
end

--- Closes a window and shows again the windows its opening hid. False when it was not open.
function WindowStack.Close(name)
    local entry = WindowStack.entries[name]
    local at = entry and indexOf(entry)
    if at == nil then return false end
    table.remove(WindowStack.open, at)
    -- A window hidden by a layer hide is shown first, so that Close hides a visible view.
    if entry.hidden then setShown(entry, true) end
    entry.window:Close()
    entry.hidden = false
    local closed = entry.onClosed
    entry.onClosed = nil
    for i = 1, #WindowStack.open do
        local other = WindowStack.open[i]
        if other.hiddenBy == entry then
            other.hiddenBy = nil
            if not WindowStack.hiddenLayers[other.layer] then setShown(other, true) end
        end
    end
    rank()
    if closed ~= nil then
        local ok, err = pcall(closed)
        if not ok then Log.E("WindowStack.Close: " .. name .. " close handler failed: " .. tostring(err)) end
    end
    return true
end

--- The front window's name: the visible open window with the highest sorting order, or nil.
--- Passive windows (toasts) pass: the back key and the player look past them.
function WindowStack.Front()
    local best, bestOrder = nil, nil
    for i = 1, #WindowStack.open do
        local e = WindowStack.open[i]
        local view = e.window.UIView
        if not e.hidden and not e.passive and view ~= nil then
            local order = view.SortingOrder
            if bestOrder == nil or order >= bestOrder then best, bestOrder = e, order end
        end
    end
    return best and best.name or nil
end

function WindowStack.IsOpen(name)
    local entry = WindowStack.entries[name]
    return entry ~= nil and indexOf(entry) ~= nil
end

--- The back key: runs the front window's back handler, or closes it if the back key may close it.
--- True when the key was answered.
function WindowStack.Back()
    local front = WindowStack.Front()
    if front == nil then return false end
    local entry = WindowStack.entries[front]
    if entry.onBack ~= nil then
        local ok, err = pcall(entry.onBack)
        if not ok then Log.E("WindowStack.Back: " .. front .. " back handler failed: " .. tostring(err)) end
        return true
    end
    if not entry.backCloses then return false end
    return WindowStack.Close(front)
end

--- Hides every open window of a layer until ShowLayer; windows opened in it meanwhile stay hidden.
function WindowStack.HideLayer(layer)
    WindowStack.hiddenLayers[layer] = true
    for i = 1, #WindowStack.open do
        local e = WindowStack.open[i]
        if e.layer == layer and not e.hidden then setShown(e, false) end
    end
end

function WindowStack.ShowLayer(layer)
    WindowStack.hiddenLayers[layer] = nil
    for i = 1, #WindowStack.open do
        local e = WindowStack.open[i]
        if e.layer == layer and e.hidden and e.hiddenBy == nil then setShown(e, true) end
    end
    rank()
end

--- Drops the views of windows closed for longer than UIConfig.UIViewLifetime, at most every
--- UIConfig.CheckInterval seconds (force skips the wait). Resident windows keep theirs.
function WindowStack.SlowUpdate(force)
    local t = now()
    if not force and t - WindowStack.lastCheck < UIConfig.CheckInterval then return end
    WindowStack.lastCheck = t
    for name, e in pairs(WindowStack.entries) do
        local w = e.window
        if not e.resident and not w.IsOpen and w.UIView ~= nil and t - w.LastCloseTime >= UIConfig.UIViewLifetime then
            w:DestroyView()
            Log.D("WindowStack: dropped the view of " .. name)
        end
    end
end

--- Shows a short message near the bottom of the screen (the "ToastView" template of the "ui_high"
--- bundle); messages queue and never take input. False when the toast view is missing.
function WindowStack.Toast(text, seconds)
    if WindowStack.entries.Toast == nil then
        WindowStack.Register("Toast", { module = "ui_high", layer = UILayer.TopLayer, backCloses = false, passive = true, resident = true })
    end
    local view = WindowStack.Open("Toast")
    local toast = view and view:Component("", "UIToast")
    if toast == nil then return false end
    toast:Show(tostring(text), seconds or 2)
    return true
end

--- A modal dialog over everything (the "DialogView" template of the "ui_high" bundle). options:
--- title, message, ok (button text, default "OK"), cancel (button text, default "Cancel"; false for
--- none), onClose (called once with true for OK, false for Cancel or the back key). A dialog opened
--- while another is up replaces it; the first one's onClose gets false.
function WindowStack.Dialog(options)
    options = options or {}
    if WindowStack.entries.Dialog == nil then
        WindowStack.Register("Dialog", { module = "ui_high", layer = UILayer.TopModeLayer, resident = true })
    end
    if WindowStack.IsOpen("Dialog") then WindowStack.Close("Dialog") end
    local view = WindowStack.Open("Dialog")
    if view == nil then return false end
    local entry = WindowStack.entries.Dialog
    local answered = false
    local function finish(ok)
        if answered then return end
        answered = true
        entry.onClosed = nil
        -- The view stays for the next question: its buttons must not keep this one's handlers (and
        -- whatever they captured, a whole screen) alive.
        view:OnClick("Panel/Ok", nil)
        view:OnClick("Panel/Cancel", nil)
        WindowStack.Close("Dialog")
        if options.onClose ~= nil then
            local fine, err = pcall(options.onClose, ok)
            if not fine then Log.E("WindowStack.Dialog: onClose failed: " .. tostring(err)) end
        end
    end
    -- Closed some other way (the back key, Close, a newer dialog): answered as Cancel.
    entry.onClosed = function() finish(false) end
    view:SetText("Panel/Title", options.title or "")
    view:SetText("Panel/Message", options.message or "")
    view:SetText("Panel/Ok/Text", options.ok or "OK")
    view:OnClick("Panel/Ok", function() finish(true) end)
    local cancel = view:Find("Panel/Cancel")
    if cancel ~= nil then
        cancel:SetActive(options.cancel ~= false)
        view:SetText("Panel/Cancel/Text", options.cancel or "Cancel")
        view:OnClick("Panel/Cancel", function() finish(false) end)
    end
    return true
end

--- Closes every window (for a restart of the scripts) and forgets the registrations.
function WindowStack.Reset()
    for i = #WindowStack.open, 1, -1 do WindowStack.Close(WindowStack.open[i].name) end
    for _, e in pairs(WindowStack.entries) do e.window:DestroyView() end
    WindowStack.entries, WindowStack.open, WindowStack.hiddenLayers = {}, {}, {}
end

return WindowStack
