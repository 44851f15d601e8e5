-- Games.Table.Shapes: the table's pictures that build their own meshes: rounded rectangles (card
-- faces, name plates, chips) and round cut-outs of a picture (avatars). They need no sliced sprite and no
-- stencil mask, and stay sharp at every size.
local Ui = require("Games.Common.Ui")
local FUI = CS.Framework.UI
local UI = CS.Felt.Engine.UI

local Shapes = {
    SEGMENTS = 6,        -- fan steps per rounded corner
    AVATAR_EDGES = 48,   -- a 48-gon is round to the eye at seat size
    CHIP_SEGMENTS = 9,   -- four corners of 9 steps: a 40-gon, round at chip size
}

--- A rounded rectangle in `colour` with corners of `radius` layout units.
function Shapes.Rounded(parent, name, colour, radius)
    local rect = UI.UIRect.Create(name, parent)
    local image = rect.Owner:AddComponent(FUI.RoundCornerImage)
    image.segment = Shapes.SEGMENTS
    image:SetRadius(radius or 10)
    image.Color = Ui.Colour(colour or "#FFFFFF")
    image.RaycastTarget = false
    return image, rect
end

--- A chip: the atlas sprite `sprite` on a disc (a rounded rectangle whose corners meet), so its edge
--- is the mesh's and stays round and sharp at every size. Shapes.Round fits it to its size.
function Shapes.Chip(parent, name, sprite)
    local rect = UI.UIRect.Create(name, parent)
    local image = rect.Owner:AddComponent(FUI.RoundCornerImage)
    image.segment = Shapes.CHIP_SEGMENTS
    image.Sprite = Ui.Sprite(sprite)
    image.Color = Ui.Colour("#FFFFFF")
    image.RaycastTarget = false
    return image, rect
end

--- Makes a rounded image of `size` layout units a disc (the image keeps a radius cut to its size,
--- so a size change sets it again).
function Shapes.Round(image, size) image:SetRadius(size / 2) end

--- A picture cut round (the ellipse that fills its rect).
function Shapes.Disc(parent, name)
    local rect = UI.UIRect.Create(name, parent)
    local image = rect.Owner:AddComponent(FUI.PolygonRawImage)
    image.edges = Shapes.AVATAR_EDGES
    image.RaycastTarget = false
    return image, rect
end

return Shapes
