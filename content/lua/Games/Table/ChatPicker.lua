-- Games.Table.ChatPicker: the quick-chat phrases, a window of the window stack (the template
-- "TableChatView" of the "table" bundle) in the layer above the table's controls. The Chat button
-- opens and closes it; a phrase sends its line and closes it, and so does a tap beside the panel or
-- the back key. Its view is dropped a while after closing and bound again when rebuilt.
local Ui = require("Games.Common.Ui")
local Log = CS.Framework.DebugLog.Log

local ChatPicker = {
    WINDOW = "TableChat",
    -- The phrases, each with a glyph the shipped font draws recognisably at bubble size.
    PHRASES = { "Nice hand ♥", "Good luck ✦", "Well played ★", "Thanks ☺", "Oops ☹", "Let's go ♪" },
}
ChatPicker.__index = ChatPicker

local function windowStack() return XFramework and XFramework.WindowStack end

--- A picker that sends a chosen phrase through `send(text)`.
function ChatPicker.New(send)
    local stack = windowStack()
    if stack and stack.entries[ChatPicker.WINDOW] == nil then
        stack.Register(ChatPicker.WINDOW, { module = "table", layer = stack.Layer.Layer3 })
    end
    return setmetatable({ send = send, view = nil, phrases = {}, outside = nil }, ChatPicker)
end

--- Wires a newly built view: each phrase button to its line, the space beside the panel to closing.
function ChatPicker:Bind(view)
    self.view = view
    local root = view.Transform
    self.phrases = {}
    for i, text in ipairs(ChatPicker.PHRASES) do
        local path = "Panel/Phrase" .. i
        local button = Ui.Bind(root, path, function()
            self:Show(false)
            self.send(text)
        end)
        if button then
            button.label.Text = text
            self.phrases[i] = button
        end
    end
    self.outside = Ui.Bind(root, "Outside", function() self:Show(false) end)
end

function ChatPicker:Show(visible)
    local stack = windowStack()
    if stack == nil then
        Log.W("Table: no window stack for the chat phrases")
        return
    end
    if not visible then
        stack.Close(ChatPicker.WINDOW)
        return
    end
    local view = stack.Open(ChatPicker.WINDOW)
    if view == nil then return end
    -- Opening re-parents a kept view keeping its place on screen: stretched over the canvas again.
    view:Rect(""):Stretch()
    if view ~= self.view then self:Bind(view) end
end

function ChatPicker:Toggle() self:Show(not self:IsShown()) end

function ChatPicker:IsShown()
    local stack = windowStack()
    return stack ~= nil and stack.IsOpen(ChatPicker.WINDOW)
end

--- The table is closing: the picker goes, and its buttons let go of this table's handlers.
function ChatPicker:Destroy()
    if self:IsShown() then self:Show(false) end
    for _, b in ipairs(self.phrases) do Ui.Release(b) end
    Ui.Release(self.outside)
    self.phrases, self.outside = {}, nil
end

return ChatPicker
