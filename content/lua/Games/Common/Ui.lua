-- Games.Common.Ui: the game's way to build screens on the engine's UI types. Every piece is a UIRect
-- placed from its parent's top-left corner in layout units (the root canvas scales a 1280x720
-- layout, 720x1280 in portrait, to the window, growing the short side), so screens lay themselves
-- out with plain numbers in their Layout(width, height). Colours and sprites are made once and shared.
local UI = CS.Felt.Engine.UI
local Color = CS.Felt.Engine.Color
local Log = CS.Framework.DebugLog.Log
local Parts = CS.Framework.UI.UIParts
local Left, Top, Right, Bottom = UI.RectEdge.Left, UI.RectEdge.Top, UI.RectEdge.Right, UI.RectEdge.Bottom

local Ui = {
    BUNDLE = "game",
    SCALE_CHECK_FRAMES = 10,   -- frames between looks at the window size
    width = 1280, height = 720, -- the canvas in layout units
    bundle = nil,          -- the game's bundle once open
    root = nil,            -- the UIRect of the game's canvas
    font = nil,
    colours = {},          -- "#RRGGBBAA" -> Color, made once
    sprites = {},          -- name -> Sprite (false: missing, logged once)
    missing = 0,           -- assets asked for and not found
    onPress = nil,         -- function() run on every button press (the click sound)
}

--- A colour from "#RRGGBB" or "#RRGGBBAA", cached.
function Ui.Colour(hex)
    local c = Ui.colours[hex]
    if c then return c end
    local r, g, b = tonumber(hex:sub(2, 3), 16), tonumber(hex:sub(4, 5), 16), tonumber(hex:sub(6, 7), 16)
    local a = #hex >= 9 and tonumber(hex:sub(8, 9), 16) or 255
    c = Color(r / 255, g / 255, b / 255, a / 255)
    Ui.colours[hex] = c
    return c
end

--- An asset of the game's bundle (the downloaded copy when an update brought one, else the packaged
--- one) through the resource manager, whose cache entry keeps one user for the app's life, so the
--- sprite stays alive while screens show it; nil, logged once, when it is missing. In the first
--- frames, before the manager serves, the bundle is read directly.
function Ui.Asset(name, type, key)
    local cached = Ui.sprites[key]
    if cached ~= nil then return cached or nil end
    local ok, asset = pcall(function()
        local rm = Ui.Resources()
        if rm.IsInited then return rm:LoadAssetSync(Ui.BUNDLE, name, type) end
        local bundle = Ui.GameBundle()
        return bundle and bundle:Load(name, type)
    end)
    if not ok or asset == nil then
        Ui.missing = Ui.missing + 1
        Log.W("Ui: no " .. tostring(type) .. " '" .. name .. "' in the bundle '" .. Ui.BUNDLE .. "'" .. (ok and "" or (": " .. tostring(asset))))
        Ui.sprites[key] = false
        return nil
    end
    Ui.sprites[key] = asset
    return asset
end

--- The game's bundle, opened once through the bundle manager (which shares a bundle another part of
--- the app has open).
function Ui.GameBundle()
    if Ui.bundle ~= nil and not CS.XFramework.XAdapter.IsNull(Ui.bundle) then return Ui.bundle end
    local manager = CS.GameManager.AssetBundleManager.Instance
    -- Once per app: the scripts may restart (after an update) while the bundles stay loaded.
    if manager.AssetBundleMap == nil then manager:Initialize() end
    Ui.bundle = manager:LoadSync(Ui.BUNDLE)
    return Ui.bundle
end

--- The framework's resource manager (cached assets with user counts, loads in the background). It
--- serves once its manifest has come: Ui.InitResources asks for it at start, and a request made
--- before then is answered with the framework's refusal.
function Ui.Resources()
    return CS.Framework.Managers.GameManagers.ResourceManagerBridge.GetResourceManagerInstance()
end

local LOAD_LOCAL, LOG_ALL = 1, 0

--- Starts the resource manager once per app (bundles from the data folder's installed copy, else the
--- packaged one); it serves a few frames later (Ui.Resources().IsInited). No callback is left with
--- it, nor any from a previous run of the scripts: one would be called after these scripts are gone.
function Ui.InitResources()
    local rm = Ui.Resources()
    rm:StopAllLoadingProgress()
    rm:Initialize(nil, LOAD_LOCAL, LOG_ALL)
end

--- A step that loads a picture of the game's bundle in the background; it answers "again" until the
--- asset has come, so a step queue can wait on it without a long frame (called with `now`, it loads the
--- asset at once). Through the resource manager once it serves; before then straight from the bundle,
--- and a load begun that way is waited out even when the manager starts serving meanwhile (as it does
--- on a first start, while the packaged copy is put in place). The manager's cache (or the bundle)
--- keeps the asset, so Ui.Sprite, Ui.TextureSprite and templates then find it at once.
function Ui.LoadInBackground(name, type)
    local direct, request, arrived -- the bundle's own request; the manager's, and its answer
    return function(now)
        local rm = Ui.Resources()
        if direct ~= nil or not rm.IsInited then
            local bundle = Ui.GameBundle()
            if bundle == nil then return end
            if now then bundle:Load(name, type) return end
            if direct == nil then direct = bundle:LoadAsync(name, type) end
            if not direct.IsDone then return "again" end
            return
        end
        -- Wanted at once (the screen is being built): loaded here, whatever is on its way.
        if now then rm:LoadAssetSync(Ui.BUNDLE, name, type) return end
        -- The cache entry keeps its user, so Ui.Asset finds the asset at once.
        if request == nil then request = rm:LoadAssetAsync(Ui.BUNDLE, name, type, function() arrived = true end, false, 1) end
        if not arrived then return "again" end
    end
end

--- A sprite of the game atlas by name; a missing one is drawn as a plain shape.
function Ui.Sprite(name) return Ui.Asset(name, CS.Felt.Engine.Sprite, name) end

--- A picture of its own (the table, the room), as a sprite.
function Ui.TextureSprite(name)
    local key = "texture:" .. name
    local cached = Ui.sprites[key]
    if cached ~= nil then return cached or nil end
    local texture = Ui.Asset(name, CS.Felt.Engine.Texture, "raw:" .. name)
    local sprite = texture and CS.XFramework.CallCSUtils.GetSpriteByTexture2D(texture)
    Ui.sprites[key] = sprite or false
    return sprite
end

--- The root canvas: one per game, over the first screen, with its event hub.
function Ui.CreateRoot()
    -- A restart of the scripts (after an update) builds the screens anew: the old ones go.
    local old = CS.Felt.Engine.SceneObject.Find("Game")
    if not CS.XFramework.XAdapter.IsNull(old) then CS.Felt.Engine.EngineObject.Destroy(old) end
    local rect = UI.UIRect.Create("Game", nil)
    local canvas = rect.Owner:AddComponent(UI.UICanvas)
    canvas.SortingOrder = 100
    Ui.scaler = rect.Owner:AddComponent(UI.UIScaler)
    Ui.scaler.ScaleMode = UI.UIScaleMode.ConstantPixelSize
    Ui.screenW, Ui.screenH = 0, 0
    Ui.UpdateScale()
    rect.Owner:AddComponent(UI.UIHitTester)
    if UI.UIEventHub.Current == nil then
        local hub = UI.UIRect.Create("EventHub", rect)
        hub.Owner:AddComponent(UI.UIEventHub)
        hub.Owner:AddComponent(UI.DefaultPointerModule)
    end
    Ui.root = rect
    Ui.font = UI.UILabel.DefaultFont
    return rect
end

--- The layout is 1280x720 in a landscape window and 720x1280 in a portrait one, scaled to fit
--- (the short side grows); called every frame, it changes the scale only when the window did.
function Ui.UpdateScale()
    -- Every few frames: reading the window size costs a call into the host.
    Ui.scaleCheck = (Ui.scaleCheck or 0) - 1
    if Ui.scaleCheck > 0 then return end
    Ui.scaleCheck = Ui.SCALE_CHECK_FRAMES
    local w, h = CS.Felt.Engine.Display.Width, CS.Felt.Engine.Display.Height
    if w == Ui.screenW and h == Ui.screenH or w <= 0 or h <= 0 then return end
    Ui.screenW, Ui.screenH = w, h
    local refW, refH = 1280, 720
    if h > w then refW, refH = 720, 1280 end
    local scale = math.min(w / refW, h / refH)
    Ui.scaler.ScaleFactor = scale
    -- The canvas in layout units: what every screen's Layout gets.
    Ui.width, Ui.height = w / scale, h / scale
end

--- Places `rect` at (x, y) from its parent's top-left corner with size (w, h).
function Ui.Place(rect, x, y, w, h)
    rect:SetInsetAndSizeFromParentEdge(Left, x, w)
    rect:SetInsetAndSizeFromParentEdge(Top, y, h)
end

--- Places `rect` centred on (cx, cy) of its parent.
function Ui.Centre(rect, cx, cy, w, h)
    rect:SetInsetAndSizeFromParentEdge(Left, cx - w / 2, w)
    rect:SetInsetAndSizeFromParentEdge(Top, cy - h / 2, h)
end

--- Fills the parent, less `inset` on every side.
function Ui.Fill(rect, inset)
    rect:Stretch()
    if inset and inset ~= 0 then
        local parent = rect.ParentRect
        local pr = parent.Rect
        Ui.Place(rect, inset, inset, pr.Width - 2 * inset, pr.Height - 2 * inset)
    end
end

function Ui.Size(rect)
    local r = rect.Rect
    return r.Width, r.Height
end

--- An empty node (for grouping and moving things together).
function Ui.Node(parent, name)
    return UI.UIRect.Create(name, parent)
end

--- An image: a sprite name of the atlas (or a Sprite, or nil for a plain rectangle), tinted.
--- Shapes made for slicing ("round", "round_small") are sliced.
function Ui.Image(parent, name, sprite, colour)
    local rect = UI.UIRect.Create(name, parent)
    local image = rect.Owner:AddComponent(UI.UIImage)
    if type(sprite) == "string" then
        image.Sprite = Ui.Sprite(sprite)
        if sprite == "round" or sprite == "round_small" then image.Type = UI.ImageKind.Sliced end
    elseif sprite ~= nil then
        image.Sprite = sprite
    end
    image.Color = Ui.Colour(colour or "#FFFFFF")
    image.RaycastTarget = false
    return image, rect
end

--- Font sizes snap to a few steps: every size is a set of glyphs in the font's atlas.
local SIZES = { 12, 14, 16, 18, 20, 22, 24, 28, 32, 40, 48, 64, 96 }
function Ui.FontSize(size)
    local best = SIZES[1]
    for _, s in ipairs(SIZES) do if s <= size + 1 then best = s end end
    return best
end

--- A line of text in the shipped font.
function Ui.Label(parent, name, text, size, colour, alignment)
    local rect = UI.UIRect.Create(name, parent)
    local label = rect.Owner:AddComponent(UI.UILabel)
    if Ui.font then label.Font = Ui.font end
    label.FontSize = Ui.FontSize(size or 20)
    label.Text = text or ""
    label.Color = Ui.Colour(colour or "#F5F1E6")
    label.Alignment = CS.Felt.Engine.TextAnchor[alignment or "MiddleCenter"]
    label.HorizontalOverflow = CS.Felt.Engine.HorizontalOverflow.Overflow
    label.RaycastTarget = false
    return label, rect
end

-- What a press runs: the press feedback, then the button's own handler, each under pcall.
local function pressed(name, onClick)
    return function()
        if Ui.onPress then pcall(Ui.onPress) end
        local ok, err = pcall(onClick)
        if not ok then Log.E("Ui: the button '" .. name .. "' failed: " .. tostring(err)) end
    end
end

--- A button: a rounded plate in `colour` with a label; `onClick()` runs on a press (under pcall).
function Ui.Button(parent, name, text, colour, onClick, fontSize)
    local image, rect = Ui.Image(parent, name, "round", colour)
    image.RaycastTarget = true
    local button = rect.Owner:AddComponent(UI.UIButton)
    button.TargetGraphic = image
    local label, labelRect = Ui.Label(rect, "Text", text, fontSize or 22, "#FFFFFF")
    labelRect:Stretch()
    button.OnClick:AddListener(pressed(name, onClick))
    return { button = button, image = image, rect = rect, label = label }
end

--- The button at `path` under `root` (a transform: a view's, a spawned row's) made by a template,
--- answering like Ui.Button: the same table (button, image, rect, label at "Text"), or nil, logged,
--- when the template has no button there.
function Ui.Bind(root, path, onClick)
    local button = Parts.Button(root, path)
    if button == nil then
        Log.E("Ui: no button at '" .. path .. "' under " .. tostring(root and root.Owner and root.Owner.Name))
        return nil
    end
    Parts.OnClick(root, path, pressed(path, onClick))
    return { button = button, image = Parts.Image(root, path), rect = Parts.Rect(root, path), label = Parts.Label(root, path .. "/Text") }
end

--- A template of a module (a bundle, or the built-in "Prefab/<module>/" folder) through the resource
--- manager, loaded once; nil, logged once, when it is missing.
function Ui.Prefab(module, name)
    local key = "prefab:" .. module .. "/" .. name
    local cached = Ui.sprites[key]
    if cached ~= nil then return cached or nil end
    local ok, template = pcall(function()
        return CS.Framework.Managers.GameManagers.ResourceManagerBridge.GetResourceManagerInstance():GetGameObjectAssetInOldWay(module, name, nil)
    end)
    if not ok or template == nil then
        Ui.missing = Ui.missing + 1
        Log.W("Ui: no template '" .. name .. "' in the module '" .. module .. "'" .. (ok and "" or (": " .. tostring(template))))
        Ui.sprites[key] = false
        return nil
    end
    Ui.sprites[key] = template
    return template
end

--- Presses a button as a finger would: pointer down, up and click through the event system.
function Ui.Press(button)
    local data = UI.PointerData(UI.UIEventHub.Current)
    local target = button.rect.Owner
    UI.UIDispatch.Execute(target, data, UI.UIEventKind.PointerDown)
    UI.UIDispatch.Execute(target, data, UI.UIEventKind.PointerUp)
    UI.UIDispatch.Execute(target, data, UI.UIEventKind.PointerClick)
end

--- Drops a button's handlers before the button goes: a handler is a script closure the button holds
--- and the closure holds the view (and so the button), a loop that neither side's collector frees.
function Ui.Release(button)
    if button ~= nil and button.button ~= nil then button.button.OnClick:RemoveAllListeners() end
end

function Ui.SetActive(rect, active)
    if rect.Owner.ActiveSelf ~= active then rect.Owner:SetActive(active) end
end

function Ui.Destroy(rect)
    if rect ~= nil and not CS.XFramework.XAdapter.IsNull(rect) then CS.Felt.Engine.EngineObject.Destroy(rect.Owner) end
end

--- Numbers as players read them: 1,240.
function Ui.Chips(n)
    n = math.tointeger(n) or math.floor((n or 0) + 0.5)
    local s = tostring(math.abs(n))
    local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    if out:sub(1, 1) == "," then out = out:sub(2) end
    return (n < 0 and "-" or "") .. out
end

return Ui
