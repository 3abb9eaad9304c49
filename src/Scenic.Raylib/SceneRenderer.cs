using System.Numerics;
using Raylib_cs;
using Scenic.UI;
using Image = Scenic.UI.Image;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Draws one frame of the scene: depth-first in sibling order (the engine's draw list),
/// scaled uniformly from the reference canvas, then the open dropdown list, then the Gui boxes.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Color32 Letterbox = new(0, 0, 0);
    private static readonly Color32 CanvasBackground = new(24, 26, 30);
    private static readonly Color32 Caret = new(20, 20, 20);
    // Dark blue on the light surfaces, 3 pixels at the layout's scale.
    private static readonly Color32 FocusRing = new(0, 70, 140);
    private const float FocusRingWidth = 3f;

    private readonly EngineContext _context;
    private readonly TextPainter _text;
    private readonly ModelRenderer _models = new();
    private readonly DrawCommands _commands = new();

    /// <summary>Above this share of the window changed, a frame is drawn straight into the window.</summary>
    private const float DirectShare = 0.9f;

    /// <summary>A frame that changed in a small part is drawn again only there, into this canvas, then copied to the window.</summary>
    private RenderTexture2D? _canvas;

    /// <summary>True while the canvas holds the frame last shown.</summary>
    private bool _canvasHolds;

    /// <summary>The pixels the prepared frame has to draw again, unless it has to draw them all.</summary>
    private readonly ChangedArea _redraw = new();

    /// <summary>The whole pixels <see cref="Present"/> last drew again.</summary>
    private readonly List<Rect> _drawn = new();
    private bool _redrawAll;
    private readonly SpriteTextures _textures = new();
    private readonly List<DrawItem> _items = new();
    private readonly Dictionary<Graphic, Selectable> _tinted = new();
    private readonly HashSet<Model3D> _drawnModels = new();
    private Rect? _scissor;
    private InputField? _caretField;
    private string? _caretText;
    private double _caretSince;

    public SceneRenderer(EngineContext context, HostFont font)
    {
        _context = context;
        _text = new TextPainter(font, _commands);
    }

    private Screen Screen => _context.Screen;

    /// <summary>The scene objects the last frame drew.</summary>
    public int DrawnObjects => _items.Count;

    /// <summary>Walks the scene into this frame's draw commands and renders the 3D models whose
    /// picture changed into their textures. True when the frame looks different from the one last
    /// shown (call <see cref="Present"/> then).</summary>
    public bool Prepare()
    {
        DrawList.Collect(_context.Scene, _items);
        CollectTints();
        var models = RenderModels();
        _commands.Clear();
        Record();
        var repainted = _textures.EndFrame();
        _redrawAll = !_commands.TryChangedPixels(_redraw) || repainted;
        if (models is { } modelPixels)
            _redraw.Add(modelPixels);
        return _redrawAll || !_redraw.IsEmpty;
    }

    /// <summary>Draws the prepared frame; call between BeginDrawing and EndDrawing. Returns the
    /// boxes of whole pixels drawn again, or null when the whole window was. With
    /// <paramref name="windowKeeps"/> the window's back buffer still holds the frame last shown
    /// (it is copied to the screen, not swapped), and a frame that changed in parts is drawn
    /// again only there, straight into it. Otherwise a frame that changed in a small part is drawn
    /// again only there into the canvas that keeps the last frame, which is then copied to the
    /// window; one that changed mostly (or with <paramref name="everything"/>) is drawn straight
    /// into the window, as the copy would cost more.</summary>
    public IReadOnlyList<Rect>? Present(bool everything = false, bool windowKeeps = false)
    {
        var width = Screen.Width;
        var height = Screen.Height;
        var background = TextPainter.ToRaylib(Letterbox);
        if (windowKeeps && !everything && !_redrawAll)
        {
            _drawn.Clear();
            foreach (var box in _redraw.Boxes)
                _drawn.Add(WholePixels(box, width, height));
            foreach (var box in _drawn)
                _commands.Replay(background, box);
            return _drawn;
        }
        var part = everything || _redrawAll ? (Rect?)null : WholePixels(_redraw.Bounds, width, height);
        if (part is not { } area || area.Width * area.Height > DirectShare * width * height)
        {
            _commands.Replay(background);
            _canvasHolds = false;
            return null;
        }
        if (_canvas is not { } canvas || canvas.Texture.Width != width || canvas.Texture.Height != height)
        {
            if (_canvas is { } old)
                UnloadRenderTexture(old);
            canvas = LoadRenderTexture(width, height);
            _canvas = canvas;
            _canvasHolds = false;
        }
        BeginTextureMode(canvas);
        _commands.Replay(background, _canvasHolds ? area : null);
        EndTextureMode();
        _canvasHolds = true;
        // A plain copy: the canvas's own alpha must not blend it with the window's old picture.
        Rlgl.DisableColorBlend();
        DrawTexturePro(canvas.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return null;
    }

    /// <summary>A box grown to whole pixels, with a pixel to spare for smoothed edges, within the
    /// window (an empty box when nothing changed: the frame is only copied again).</summary>
    private static Rect WholePixels(Rect? box, int width, int height)
    {
        if (box is not { } b)
            return default;
        var min = Vector2.Max(Vector2.Zero, new Vector2(MathF.Floor(b.X) - 1, MathF.Floor(b.Y) - 1));
        var max = Vector2.Min(new Vector2(width, height), new Vector2(MathF.Ceiling(b.XMax) + 1, MathF.Ceiling(b.YMax) + 1));
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    private void Record()
    {
        _commands.Mark(this);
        Fill(Screen.CanvasToPixels(new Rect(0, 0, RectTransform.ReferenceWidth, RectTransform.ReferenceHeight)), CanvasBackground);
        for (var n = 0; n < _items.Count; n++)
        {
            var item = _items[n];
            _commands.Mark(item.Object);
            SetScissor(item.Clip is { } c ? Screen.CanvasToPixels(c) : null);
            var components = item.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is Behaviour { Enabled: false })
                    continue;
                switch (component)
                {
                    case Image image:
                        DrawImage(image, item);
                        break;
                    case Text text:
                        DrawText(text, item, _scissor);
                        break;
                    case Slider slider:
                        DrawSlider(slider, Pixels(item));
                        break;
                    case Scrollbar scrollbar:
                        DrawScrollbar(scrollbar, Pixels(item));
                        break;
                    case Dropdown dropdown:
                        DrawDropdownArrow(dropdown, Pixels(item));
                        break;
                    case InputField field when field.IsFocused && item.View is null:
                        DrawCaret(field);
                        break;
                    case Model3D model:
                        _models.Draw(_commands, model, Pixels(item));
                        break;
                }
            }
        }
        _commands.Mark(_commands);
        SetScissor(null);
        if (_context.EventSystem is { FocusVisible: true, Focused: { IsActiveAndEnabled: true } focused } && DrawList.IsShown(focused.SceneObject))
            DrawFocusRing(focused);

        if (_context.EventSystem.ExpandedDropdown is { IsActiveAndEnabled: true } open)
        {
            _commands.Mark(open);
            DrawOpenList(open);
        }
        _commands.Mark(_context.Gui);
        foreach (var command in _context.Gui.Commands)
            DrawGuiBox(command);
    }

    /// <summary>Which graphics show a control's state colour. A button that cannot act fades its
    /// label too, so it looks as disabled as it is.</summary>
    private void CollectTints()
    {
        _tinted.Clear();
        foreach (var (node, _) in _items)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Selectable { TargetGraphic: { } graphic } selectable)
                    continue;
                _tinted[graphic] = selectable;
                if (selectable is Button { Interactable: false, Label: { } label })
                    _tinted[label] = selectable;
            }
        }
    }

    /// <summary>Renders the models whose picture changed; the pixels they cover (null: none changed).</summary>
    private Rect? RenderModels()
    {
        Rect? changed = null;
        _drawnModels.Clear();
        foreach (var item in _items)
        {
            if (item.Object.GetComponent<Model3D>() is { Enabled: true } model)
            {
                var pixels = Pixels(item);
                if (_models.Render(model, (int)MathF.Round(pixels.Width), (int)MathF.Round(pixels.Height)))
                    changed = DrawCommands.Union(changed, pixels);
                _drawnModels.Add(model);
            }
        }
        _models.Retain(_drawnModels);
        return changed;
    }

    /// <summary>The state colour of the control a graphic belongs to (white when none).</summary>
    private Color32 TintOf(Graphic graphic) => _tinted.TryGetValue(graphic, out var selectable) ? selectable.CurrentTint : Color32.White;

    private Rect Pixels(RectTransform transform) => Screen.CanvasToPixels(transform.WorldRect);

    /// <summary>An object's box as this frame draws it (inside a scene view too), in pixels.</summary>
    private Rect Pixels(in DrawItem item) => Screen.CanvasToPixels(item.WorldRect);

    private void DrawImage(Image image, in DrawItem item)
    {
        var color = image.Color * TintOf(image);
        if (color.A == 0)
            return;
        var (topLeft, size, angle) = PixelFrame(item);
        var (width, height) = (size.X, size.Y);
        if (width < 0.01f || height < 0.01f)
            return;

        var source = image.Sprite is { } sprite ? new Rect(0, 0, sprite.Width, sprite.Height) : new Rect(0, 0, 1, 1);
        var local = new Rect(0, 0, width, height);
        if (image.PreserveAspect && image.Sprite is { } aspectSprite)
            local = FitAspect(local, aspectSprite.Width / (float)aspectSprite.Height);
        if (image.Type == ImageType.Filled)
            (source, local) = Fill(image, source, local);
        if (image.Type == ImageType.Sliced && image.Sprite is { } sliced && sliced.Border != Vector4.Zero && MathF.Abs(angle) < 0.01f)
        {
            DrawSliced(sliced, new Rect(topLeft.X, topLeft.Y, width, height), image.DrawScale * Screen.Scale * item.Scale, color);
            return;
        }
        DrawQuad(image.Sprite, source, topLeft, local, angle, color);
    }

    /// <summary>An object's box on the screen: its top-left corner, its size and its turn (degrees), in pixels.</summary>
    private (Vector2 TopLeft, Vector2 Size, float Angle) PixelFrame(in DrawItem item)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        item.GetWorldCorners(corners);
        // Corners: bottom-left, top-left, top-right, bottom-right in canvas space.
        var topLeft = Screen.CanvasToPixels(corners[1]);
        var topRight = Screen.CanvasToPixels(corners[2]);
        var bottomLeft = Screen.CanvasToPixels(corners[0]);
        var size = new Vector2(Vector2.Distance(topLeft, topRight), Vector2.Distance(topLeft, bottomLeft));
        var angle = MathF.Atan2(topRight.Y - topLeft.Y, topRight.X - topLeft.X) * 180f / MathF.PI;
        return (topLeft, size, angle);
    }

    private static Rect FitAspect(Rect area, float aspect)
    {
        if (area.Width / area.Height > aspect)
        {
            var width = area.Height * aspect;
            return new Rect(area.X + (area.Width - width) / 2f, area.Y, width, area.Height);
        }
        var height = area.Width / aspect;
        return new Rect(area.X, area.Y + (area.Height - height) / 2f, area.Width, height);
    }

    /// <summary>The shown share of a filled image: from the left, or from the bottom.</summary>
    private static (Rect Source, Rect Local) Fill(Image image, Rect source, Rect local)
    {
        var amount = Math.Clamp(image.FillAmount, 0f, 1f);
        if (image.FillMethod == FillMethod.Horizontal)
            return (source with { Width = source.Width * amount }, local with { Width = local.Width * amount });
        return (new Rect(source.X, source.Y + source.Height * (1 - amount), source.Width, source.Height * amount),
            new Rect(local.X, local.Y + local.Height * (1 - amount), local.Width, local.Height * amount));
    }

    /// <summary>Draws <paramref name="local"/> (pixels, relative to the unrotated top-left corner)
    /// turned by <paramref name="angle"/> degrees about <paramref name="origin"/>.</summary>
    private void DrawQuad(Sprite? sprite, Rect source, Vector2 origin, Rect local, float angle, Color32 color)
    {
        var texture = sprite is null ? _textures.White : _textures.Get(sprite);
        _commands.Texture(texture, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(origin.X, origin.Y, local.Width, local.Height), -local.Min, angle, TextPainter.ToRaylib(color));
    }

    /// <summary>Nine pieces: corners unscaled (times the layout scale), edges and middle stretched.</summary>
    private void DrawSliced(Sprite sprite, Rect pixels, float scale, Color32 color)
    {
        var texture = _textures.Get(sprite);
        var border = sprite.Border; // left, bottom, right, top in sprite pixels
        float[] sx = [0, border.X, sprite.Width - border.Z, sprite.Width];
        float[] sy = [0, border.W, sprite.Height - border.Y, sprite.Height];
        var left = MathF.Min(border.X * scale, pixels.Width / 2f);
        var right = MathF.Min(border.Z * scale, pixels.Width / 2f);
        var top = MathF.Min(border.W * scale, pixels.Height / 2f);
        var bottom = MathF.Min(border.Y * scale, pixels.Height / 2f);
        float[] dx = [pixels.X, pixels.X + left, pixels.XMax - right, pixels.XMax];
        float[] dy = [pixels.Y, pixels.Y + top, pixels.YMax - bottom, pixels.YMax];
        var tint = TextPainter.ToRaylib(color);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var source = new Rectangle(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                var target = new Rectangle(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                if (source.Width > 0 && source.Height > 0 && target.Width > 0 && target.Height > 0)
                    _commands.Texture(texture, source, target, Vector2.Zero, 0f, tint);
            }
        }
    }

    /// <summary>A text that fits its box draws under the clip already set; one that overflows has
    /// its glyphs cut to the box rather than a clip of its own (each change of clip flushes the
    /// draw batch). A turned text is drawn through the transform stack, unclipped.</summary>
    private void DrawText(Text text, in DrawItem item, Rect? outerClip)
    {
        var (topLeft, size, angle) = PixelFrame(item);
        var layout = _text.LayoutOf(text, size, Screen.Scale * item.Scale, TintOf(text));
        if (MathF.Abs(angle) > 0.01f)
        {
            _commands.Turn(topLeft, angle);
            _text.Paint(layout, Vector2.Zero, null);
            _commands.Unturn();
            return;
        }
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var pixels = new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
        if (layout.FitsBox)
        {
            _text.Paint(layout, topLeft, outerClip is { } shown ? shown.Intersect(screen) : screen);
            return;
        }
        // The glyphs are cut to the box as the scissor would cut them (whole pixels), so the draw batch goes on.
        var clip = ScissorPixels(outerClip is { } outer ? outer.Intersect(pixels) : pixels);
        _text.Paint(layout, topLeft, clip.Intersect(screen), cut: true);
    }

    private void DrawSlider(Slider slider, Rect pixels)
    {
        var vertical = slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = slider.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var thickness = (vertical ? pixels.Width : pixels.Height) * 0.3f;
        var track = vertical
            ? new Rect(pixels.Center.X - thickness / 2f, pixels.Y, thickness, pixels.Height)
            : new Rect(pixels.X, pixels.Center.Y - thickness / 2f, pixels.Width, thickness);
        Fill(track, slider.TrackColor);
        var t = slider.NormalizedValue;
        var state = slider.CurrentTint;
        Fill(Portion(track, 0f, t, vertical, reversed), slider.FillColor * state);
        var handle = Along(track, t, vertical, reversed);
        var radius = (vertical ? pixels.Width : pixels.Height) * 0.45f;
        _commands.Circle(handle, radius, TextPainter.ToRaylib(Color32.Gray * state));
        _commands.Circle(handle, radius * 0.8f, TextPainter.ToRaylib(slider.CurrentColor));
    }

    private void DrawScrollbar(Scrollbar scrollbar, Rect pixels)
    {
        var vertical = scrollbar.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = scrollbar.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (scrollbar.GetComponent<Image>() is null)
            Fill(pixels, scrollbar.TrackColor);
        var start = scrollbar.Value * (1f - scrollbar.Size);
        var handle = Portion(pixels, start, start + scrollbar.Size, vertical, reversed);
        var inset = MathF.Max(1f, MathF.Min(handle.Width, handle.Height) * 0.15f);
        Fill(new Rect(handle.X + inset, handle.Y + inset, handle.Width - 2 * inset, handle.Height - 2 * inset), scrollbar.HandleColor * scrollbar.CurrentTint);
    }

    /// <summary>The part of a bar from fraction <paramref name="from"/> to <paramref name="to"/> of its length;
    /// vertical bars run bottom to top unless reversed.</summary>
    private static Rect Portion(Rect bar, float from, float to, bool vertical, bool reversed)
    {
        from = Math.Clamp(from, 0f, 1f);
        to = Math.Clamp(to, from, 1f);
        if (!vertical)
        {
            var x = reversed ? bar.XMax - to * bar.Width : bar.X + from * bar.Width;
            return new Rect(x, bar.Y, (to - from) * bar.Width, bar.Height);
        }
        var y = reversed ? bar.Y + from * bar.Height : bar.YMax - to * bar.Height;
        return new Rect(bar.X, y, bar.Width, (to - from) * bar.Height);
    }

    private static Vector2 Along(Rect bar, float t, bool vertical, bool reversed)
    {
        if (!vertical)
            return new Vector2(reversed ? bar.XMax - t * bar.Width : bar.X + t * bar.Width, bar.Center.Y);
        return new Vector2(bar.Center.X, reversed ? bar.Y + t * bar.Height : bar.YMax - t * bar.Height);
    }

    private void DrawDropdownArrow(Dropdown dropdown, Rect pixels)
    {
        var size = pixels.Height * 0.25f;
        var center = new Vector2(pixels.XMax - pixels.Height * 0.5f, pixels.Center.Y);
        var color = TextPainter.ToRaylib(dropdown.ListColors.Text * dropdown.CurrentTint);
        // Counter-clockwise, as Raylib wants; points up while the list is open.
        if (dropdown.IsExpanded)
            _commands.Triangle(center + new Vector2(0, -size / 2f), center + new Vector2(-size, size / 2f), center + new Vector2(size, size / 2f), color);
        else
            _commands.Triangle(center + new Vector2(-size, -size / 2f), center + new Vector2(0, size / 2f), center + new Vector2(size, -size / 2f), color);
    }

    private void DrawFocusRing(Selectable focused)
    {
        var pixels = Pixels(focused.RectTransform);
        var width = MathF.Max(2f, FocusRingWidth * Screen.Scale);
        _commands.Outline(new Rectangle(pixels.X - width, pixels.Y - width, pixels.Width + 2 * width, pixels.Height + 2 * width),
            width, TextPainter.ToRaylib(FocusRing));
    }

    private void DrawCaret(InputField field)
    {
        // Blink: visible for the first half of every second, solid again after each change.
        var now = GetTime();
        if (!ReferenceEquals(field, _caretField) || field.Text != _caretText)
            (_caretField, _caretText, _caretSince) = (field, field.Text, now);
        if ((now - _caretSince) % 1.0 >= 0.5 || field.TextComponent is not { } text || !text.IsActiveAndEnabled)
            return;
        var pixels = Pixels(text.RectTransform);
        var layout = _text.LayoutOf(text, pixels.Size, Screen.Scale, TintOf(text));
        var (caret, height) = (pixels.Min + layout.Caret, layout.CaretHeight);
        var width = MathF.Max(1f, 2f * Screen.Scale);
        Fill(new Rect(caret.X + width / 2f, caret.Y + height * 0.1f, width, height * 0.8f), Caret);
    }

    private void DrawOpenList(Dropdown dropdown)
    {
        var size = dropdown.CaptionText?.FontSize ?? 14;
        var colors = dropdown.ListColors;
        var hover = _context.Input.PointerPosition is { } pointer ? dropdown.ItemAt(Screen.TouchToCanvas(pointer)) : -1;
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            var pixels = Screen.CanvasToPixels(dropdown.GetItemWorldRect(i));
            SetScissor(null);
            Fill(pixels, i == hover ? colors.Hover : i == dropdown.Value ? colors.Chosen : colors.Background);
            _commands.Outline(new Rectangle(pixels.X, pixels.Y, pixels.Width, pixels.Height), 1f, TextPainter.ToRaylib(Color32.Gray));
            var padding = 8f * Screen.Scale;
            var inner = new Rect(pixels.X + padding, pixels.Y, pixels.Width - 2 * padding, pixels.Height);
            SetScissor(inner);
            _text.Draw(TextPainter.Plain(dropdown.Options[i].Text, colors.Text, size), inner, Screen.Scale, TextAnchor.MiddleLeft, false);
        }
        SetScissor(null);
    }

    private void DrawGuiBox(GuiCommand command)
    {
        var style = command.Style;
        var box = command.PixelRect;
        if (style.Background is { } background)
            _commands.Texture(_textures.Get(background), new Rectangle(0, 0, background.Width, background.Height),
                new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        if (style.BorderColor.A > 0)
            _commands.Outline(new Rectangle(box.X, box.Y, box.Width, box.Height), style.BorderWidth, TextPainter.ToRaylib(style.BorderColor));
        var inner = new Rect(box.X + style.Padding, box.Y + style.Padding, box.Width - 2 * style.Padding, box.Height - 2 * style.Padding);
        SetScissor(box);
        // Gui sizes are pixels already.
        _text.Draw(TextPainter.Plain(command.Text, style.TextColor, style.FontSize), inner, 1f, style.Alignment, style.WordWrap);
        SetScissor(null);
    }

    private void Fill(Rect pixels, Color32 color)
    {
        if (pixels.Width > 0 && pixels.Height > 0)
            _commands.Rectangle(new Rectangle(pixels.X, pixels.Y, pixels.Width, pixels.Height), TextPainter.ToRaylib(color));
    }

    private void SetScissor(Rect? pixels)
    {
        if (pixels == _scissor)
            return;
        if (_scissor is not null)
            _commands.Unclip();
        _scissor = pixels;
        if (pixels is { } p)
        {
            var whole = ScissorPixels(p);
            _commands.Clip((int)whole.X, (int)whole.Y, (int)whole.Width, (int)whole.Height);
        }
    }

    /// <summary>The whole pixels a clip to <paramref name="pixels"/> keeps.</summary>
    private static Rect ScissorPixels(Rect pixels)
    {
        var x = MathF.Floor(pixels.X);
        var y = MathF.Floor(pixels.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Ceiling(pixels.XMax) - x), MathF.Max(0, MathF.Ceiling(pixels.YMax) - y));
    }

    public void Dispose()
    {
        if (_canvas is { } canvas)
            UnloadRenderTexture(canvas);
        _models.Dispose();
        _textures.Dispose();
    }
}
