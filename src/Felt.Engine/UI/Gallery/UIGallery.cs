using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// A screen with one of every UI control, for trying them with the mouse and keyboard, for the
/// visual test and as a reference for script authors: images of every kind, text with outline and
/// shadow, buttons (one disabled and grey), toggles in a group, a slider, a scroll view with a
/// scrollbar, single- and multi-line text fields, a looping list of 10,000 items, nested masks, a
/// clipped panel and a faded group. Its pictures are drawn in code, so it needs only a font.
/// </summary>
public static class UIGallery
{
    private static readonly Color Panel = new(0.13f, 0.16f, 0.2f);
    private static readonly Color Accent = new(0.95f, 0.65f, 0.15f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.95f);

    /// <summary>Builds the gallery as a new overlay canvas (with an event hub) in the current world; returns its root.</summary>
    public static UICanvas Build(Font font, float referenceWidth = 1280, float referenceHeight = 720)
    {
        UILabel.DefaultFont ??= font;
        var world = World.Current;
        var events = new SceneObject(world, "EventHub");
        events.AddComponent<UIEventHub>();
        events.AddComponent<DefaultPointerModule>();

        var root = new SceneObject(world, "Gallery");
        var canvas = root.AddComponent<UICanvas>();
        root.AddComponent<UIHitTester>();
        var w = world.Display.Width;
        var h = world.Display.Height;
        canvas.ScaleFactor = MathF.Min(w / referenceWidth, h / referenceHeight);

        var button = ButtonSprite();
        var back = Image("Background", canvas.Transform, 0, 0, 0, 0, new Color(0.07f, 0.09f, 0.11f));
        back.Rect.Stretch();
        back.RaycastTarget = false;

        var title = Label("Title", canvas.Transform, 20, -46, 800, 40, "Felt UI gallery", 30, TextAnchor.MiddleLeft, font);
        title.Owner.AddComponent<UIShadow>().Distance = new Vector2(2, -2);

        // Column 1: images and text.
        var c1 = Column(canvas.Transform, 20, 90, 400, "Images and text", font);
        var simple = Image("Simple", c1, 10, -50, 80, 80, Color.White);
        simple.Sprite = button;
        var sliced = Image("Sliced", c1, 100, -50, 160, 80, new Color(0.4f, 0.7f, 1f));
        sliced.Sprite = button;
        sliced.Type = ImageKind.Sliced;
        var tiled = Image("Tiled", c1, 270, -50, 120, 80, new Color(0.6f, 1f, 0.6f));
        tiled.Sprite = Checker();
        tiled.Type = ImageKind.Tiled;
        var radial = Image("Radial", c1, 10, -140, 80, 80, Accent);
        radial.Type = ImageKind.Filled;
        radial.Sprite = button;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.7f;
        var bar = Image("Bar", c1, 100, -170, 290, 20, new Color(0.3f, 0.9f, 0.5f));
        bar.Sprite = button;
        bar.Type = ImageKind.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        var raw = UIRect.Create("Raw", c1).Owner.AddComponent<UITexture>();
        Place(raw.Rect, 100, -140, 60, 20);
        raw.Texture = Checker().Texture;
        raw.UvRect = new RectF(0, 0, 4, 1);
        var outlined = Label("Outlined", c1, 10, -230, 380, 30, "Outline and <color=#FFC040>rich</color> <b>text</b>", 20, TextAnchor.MiddleLeft, font);
        outlined.Owner.AddComponent<UIOutline>().EffectColor = new Color(0, 0, 0, 1);
        var wrapped = Label("Wrapped", c1, 10, -270, 380, 80,
            "Long text wraps inside its rectangle; alignment, line spacing and overflow are settings of the label.", 16, TextAnchor.UpperLeft, font);
        wrapped.Color = new Color(0.8f, 0.85f, 0.9f);
        // Nested masks: a round-ish window in a square window.
        var outer = Image("Mask", c1, 10, -360, 180, 120, new Color(0.25f, 0.3f, 0.4f));
        outer.Owner.AddComponent<UIMask>();
        var inner = Image("InnerMask", outer.Transform, 40, -10, 120, 100, new Color(0.35f, 0.4f, 0.55f));
        inner.Rect.AnchorMin = inner.Rect.AnchorMax = new Vector2(0, 1);
        inner.Sprite = button;
        inner.Type = ImageKind.Sliced;
        inner.Owner.AddComponent<UIMask>();
        var stripes = Image("Stripes", inner.Transform, -60, 20, 240, 140, Color.White);
        stripes.Rect.AnchorMin = stripes.Rect.AnchorMax = new Vector2(0, 1);
        stripes.Sprite = Checker();
        stripes.Type = ImageKind.Tiled;
        var clip = Image("Clip", c1, 210, -360, 180, 120, new Color(0.2f, 0.22f, 0.3f));
        clip.Owner.AddComponent<UIRectClip>();
        var overflow = Label("Clipped", clip.Transform, -30, -20, 300, 100, "Clipped by a rectangle clip", 26, TextAnchor.UpperLeft, font);
        overflow.Rect.AnchorMin = overflow.Rect.AnchorMax = new Vector2(0, 1);
        overflow.HorizontalOverflow = HorizontalOverflow.Overflow;

        // Column 2: controls.
        var c2 = Column(canvas.Transform, 440, 90, 400, "Controls", font);
        var clicks = Label("Clicks", c2, 180, -50, 200, 44, "Clicked 0 times", 18, TextAnchor.MiddleLeft, font);
        var count = 0;
        var b1 = Button("Button", c2, 10, -50, 160, 44, "Press me", button, font);
        b1.OnClick.AddListener(() => clicks.Text = "Clicked " + ++count + (count == 1 ? " time" : " times"));
        var b2 = Button("Disabled", c2, 10, -104, 160, 44, "Disabled", button, font);
        b2.Interactable = false;
        b2.Owner.AddComponent<UIColorEffect>().Mode = ColorEffectMode.Grayscale;
        var groupObject = UIRect.Create("Toggles", c2);
        Place(groupObject, 180, -104, 210, 44);
        var group = groupObject.Owner.AddComponent<UIToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            var t = Toggle("Toggle" + i, groupObject, i * 70, 0, button, font, (char)('A' + i));
            t.IsOn = i == 0;
            t.Group = group;
        }
        var sliderLabel = Label("SliderValue", c2, 300, -160, 90, 30, "0.50", 18, TextAnchor.MiddleRight, font);
        var slider = Slider("Slider", c2, 10, -165, 280, 20, button);
        slider.ValueChanged.AddListener(v => sliderLabel.Text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        slider.Value = 0.5f;
        var field = TextField("Field", c2, 10, -205, 380, 40, "Type a name...", TextLineType.SingleLine, button, font);
        field.CharacterLimit = 40;
        var notes = TextField("Notes", c2, 10, -255, 380, 90, "Several lines: Enter starts a new one", TextLineType.MultiLineNewline, button, font);
        notes.Text = "Multi-line\nfield";
        // A faded group with its own button.
        var faded = Image("Faded", c2, 10, -360, 380, 100, new Color(0.3f, 0.2f, 0.35f));
        var fadeGroup = faded.Owner.AddComponent<UIGroup>();
        fadeGroup.Alpha = 0.6f;
        Label("FadedText", faded.Transform, 10, -10, 360, 30, "A group at 60% alpha", 18, TextAnchor.MiddleLeft, font).Rect.AnchorMin = new Vector2(0, 1);
        var inGroup = Button("InGroup", faded.Transform, 10, -50, 160, 40, "In the group", button, font);
        inGroup.Rect.AnchorMin = inGroup.Rect.AnchorMax = new Vector2(0, 1);

        // Column 3: scroll views.
        var c3 = Column(canvas.Transform, 860, 90, 400, "Scrolling", font);
        var view = Image("ScrollView", c3, 10, -50, 350, 200, new Color(0.1f, 0.12f, 0.15f));
        view.Owner.AddComponent<UIRectClip>();
        var scroll = view.Owner.AddComponent<UIScrollView>();
        scroll.Horizontal = false;
        var content = UIRect.Create("Content", view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var col = content.Owner.AddComponent<ColumnLayout>();
        col.Spacing = 4;
        col.Padding = new Padding(6, 6, 6, 6);
        col.ChildForceExpandHeight = false;
        content.Owner.AddComponent<SizeToContent>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            var row = Image("Row" + i, content, 0, 0, 100, 30, i % 2 == 0 ? new Color(0.2f, 0.25f, 0.32f) : new Color(0.17f, 0.21f, 0.27f));
            row.Owner.AddComponent<LayoutSizes>().PreferredHeight = 30;
            var l = Label("Text", row.Transform, 8, 0, 300, 30, "Row " + (i + 1) + " of a plain scroll view", 16, TextAnchor.MiddleLeft, font);
            l.Rect.Stretch();
            l.Rect.OffsetMin = new Vector2(8, 0);
            l.RaycastTarget = false;
        }
        scroll.Content = content;
        var barBack = Image("Scrollbar", c3, 366, -50, 14, 200, new Color(0.2f, 0.2f, 0.25f));
        var scrollbar = barBack.Owner.AddComponent<UIScrollbar>();
        scrollbar.Direction = SlideDirection.BottomToTop;
        var handle = Image("Handle", barBack.Transform, 0, 0, 0, 0, Accent);
        handle.Sprite = button;
        handle.Type = ImageKind.Sliced;
        scrollbar.HandleRect = handle.Rect;
        scrollbar.TargetGraphic = handle;
        scroll.VerticalScrollbar = scrollbar;

        var loopView = Image("LoopList", c3, 10, -270, 370, 200, new Color(0.1f, 0.12f, 0.15f));
        loopView.Owner.AddComponent<UIRectClip>();
        var loop = loopView.Owner.AddComponent<VerticalLoopScroll>();
        loop.Content = UIRect.Create("Content", loopView.Transform);
        var cell = Image("Cell", canvas.Transform, 0, 0, 370, 36, new Color(0.22f, 0.26f, 0.34f));
        cell.Sprite = button;
        cell.Type = ImageKind.Sliced;
        var cellText = Label("Text", cell.Transform, 0, 0, 0, 0, "", 16, TextAnchor.MiddleCenter, font);
        cellText.Rect.Stretch();
        cellText.RaycastTarget = false;
        cell.Owner.AddComponent<GalleryCell>();
        cell.Owner.SetActive(false);
        loop.prefabSource = new LoopScrollPoolSource(cell.Owner);
        loop.totalCount = 10_000;
        loop.spacing = 4;
        loop.RefillCells();

        Label("Hint", canvas.Transform, 20, -(referenceHeight - 34), 1240, 28,
            "Mouse: press, drag, wheel. Keyboard: arrows move the selection, Enter submits, Escape cancels an edit.", 15, TextAnchor.MiddleLeft, font)
            .Color = new Color(0.6f, 0.65f, 0.7f);
        return canvas;
    }

    private static void Place(UIRect r, float x, float y, float w, float h)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
    }

    private static UIRect Column(Transform parent, float x, float y, float w, string title, Font font)
    {
        var panel = Image(title, parent, x, -y, w, 560, Panel);
        Label("Heading", panel.Transform, 10, -8, w - 20, 32, title, 22, TextAnchor.MiddleLeft, font).Color = Accent;
        return panel.Rect;
    }

    private static UIImage Image(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var r = UIRect.Create(name, parent);
        Place(r, x, y, w, h);
        var image = r.Owner.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    private static UILabel Label(string name, Transform parent, float x, float y, float w, float h, string text, int size, TextAnchor alignment, Font font)
    {
        var r = UIRect.Create(name, parent);
        Place(r, x, y, w, h);
        var label = r.Owner.AddComponent<UILabel>();
        label.Font = font;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Text = text;
        label.Color = Ink;
        return label;
    }

    private static UIButton Button(string name, Transform parent, float x, float y, float w, float h, string text, Sprite sprite, Font font)
    {
        var image = Image(name, parent, x, y, w, h, new Color(0.25f, 0.5f, 0.9f));
        image.Sprite = sprite;
        image.Type = ImageKind.Sliced;
        var b = image.Owner.AddComponent<UIButton>();
        b.TargetGraphic = image;
        var label = Label("Text", image.Transform, 0, 0, 0, 0, text, 18, TextAnchor.MiddleCenter, font);
        label.Rect.Stretch();
        label.RaycastTarget = false;
        return b;
    }

    private static UIToggle Toggle(string name, UIRect parent, float x, float y, Sprite sprite, Font font, char letter)
    {
        var box = Image(name, parent, x, y, 60, 44, new Color(0.3f, 0.33f, 0.4f));
        box.Sprite = sprite;
        box.Type = ImageKind.Sliced;
        var check = Image("Check", box.Transform, 6, -6, 48, 32, Accent);
        check.Sprite = sprite;
        check.Type = ImageKind.Sliced;
        check.RaycastTarget = false;
        Label("Letter", box.Transform, 0, 0, 60, 44, letter.ToString(), 18, TextAnchor.MiddleCenter, font).RaycastTarget = false;
        var t = box.Owner.AddComponent<UIToggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        return t;
    }

    private static UISlider Slider(string name, UIRect parent, float x, float y, float w, float h, Sprite sprite)
    {
        var track = Image(name, parent, x, y, w, h, new Color(0.3f, 0.33f, 0.4f));
        track.Sprite = sprite;
        track.Type = ImageKind.Sliced;
        var fillArea = UIRect.Create("FillArea", track.Transform);
        fillArea.Stretch();
        var fill = UIRect.Create("Fill", fillArea);
        fill.Stretch();
        var fillImage = fill.Owner.AddComponent<UIImage>();
        fillImage.Sprite = sprite;
        fillImage.Type = ImageKind.Sliced;
        fillImage.Color = Accent;
        fillImage.RaycastTarget = false;
        var handleArea = UIRect.Create("HandleArea", track.Transform);
        handleArea.Stretch();
        var handle = UIRect.Create("Handle", handleArea);
        handle.SizeDelta = new Vector2(20, 10);
        var handleImage = handle.Owner.AddComponent<UIImage>();
        handleImage.Sprite = sprite;
        handleImage.Type = ImageKind.Sliced;
        var s = track.Owner.AddComponent<UISlider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        s.TargetGraphic = handleImage;
        return s;
    }

    private static UITextField TextField(string name, UIRect parent, float x, float y, float w, float h, string placeholder, TextLineType type, Sprite sprite, Font font)
    {
        var box = Image(name, parent, x, y, w, h, new Color(0.92f, 0.93f, 0.95f));
        box.Sprite = sprite;
        box.Type = ImageKind.Sliced;
        box.Owner.AddComponent<UIRectClip>();
        var text = Label("Text", box.Transform, 0, 0, 0, 0, "", 18, type == TextLineType.SingleLine ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft, font);
        text.Rect.Stretch();
        text.Rect.OffsetMin = new Vector2(10, 6);
        text.Rect.OffsetMax = new Vector2(-10, -6);
        text.Color = new Color(0.1f, 0.1f, 0.12f);
        text.RaycastTarget = false;
        var hint = Label("Placeholder", box.Transform, 0, 0, 0, 0, placeholder, 18, text.Alignment, font);
        hint.Rect.Stretch();
        hint.Rect.OffsetMin = new Vector2(10, 6);
        hint.Rect.OffsetMax = new Vector2(-10, -6);
        hint.Color = new Color(0.45f, 0.45f, 0.5f);
        hint.FontStyle = FontStyle.Italic;
        hint.RaycastTarget = false;
        var f = box.Owner.AddComponent<UITextField>();
        f.TextComponent = text;
        f.Placeholder = hint;
        f.LineType = type;
        f.TargetGraphic = box;
        return f;
    }

    /// <summary>A 24-pixel rounded square with an 8-pixel border: the gallery's nine-slice sprite.</summary>
    private static Sprite ButtonSprite()
    {
        const int n = 24;
        var t = new Texture(n, n) { Name = "GalleryButton" };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = MathF.Max(0, MathF.Max(7.5f - x, x - (n - 8.5f)));
                var dy = MathF.Max(0, MathF.Max(7.5f - y, y - (n - 8.5f)));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(8f - d, 0f, 1f);
                var edge = d > 6f ? 0.8f : 1f;
                t.SetPixel(x, y, new Color32((byte)(255 * edge), (byte)(255 * edge), (byte)(255 * edge), (byte)(255 * a)));
            }
        }
        t.Apply();
        return Sprite.Create(t, new RectF(0, 0, n, n), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
    }

    private static Sprite Checker()
    {
        var t = new Texture(16, 16) { Name = "GalleryChecker", WrapMode = TextureWrap.Repeat, FilterMode = TextureFilter.Point };
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
                t.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Color32(230, 230, 235) : new Color32(120, 130, 150));
        }
        t.Apply();
        return Sprite.Create(t, new RectF(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 50);
    }
}

/// <summary>A looping-list cell of the gallery: shows its item number.</summary>
internal sealed class GalleryCell : Behaviour, IScrollCellIndexReceiver
{
    public void ScrollCellIndex(int idx)
    {
        var label = Owner.GetComponentInChildren<UILabel>(includeInactive: true);
        if (label is not null) label.Text = "Item " + (idx + 1) + " of 10,000";
    }
}
