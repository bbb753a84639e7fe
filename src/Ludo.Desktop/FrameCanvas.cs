using System.Numerics;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// The kept frame: the scene drawn at the window's own resolution, letterboxed, wholly or in parts, and shown.
/// Where the window's parts can be shown alone (<see cref="WindowPatches"/>, once the window is watched for
/// being uncovered), the window's back buffer is the kept frame: it is never swapped, the parts are drawn into
/// it and only they are copied to the window. Elsewhere, and for the first frames, the kept frame is a render
/// texture copied whole to the window. Smooth edges come from the pictures' textures, which are supersampled
/// once when they are cached, so no frame has to be filtered down every frame.
/// </summary>
internal sealed class FrameCanvas(RaylibPainter painter, DesktopInput input) : IDisposable
{
    private static readonly RlColor Bars = new(11, 14, 20, 255);

    // Behind a modal panel shown over the panes: the same dark as the panel's own dimming, premultiplied.
    private static readonly RlColor ModalDim = new(7, 9, 15, 170);

    private RenderTexture2D frameTexture;
    private PaneFit? fittedPanes;
    private (int, int) fittedSize;

    /// <summary>
    /// Whether the first frame goes through the kept frame too (a screenshot reads it); otherwise it is drawn
    /// straight into the window, so the window shows sooner, and the kept frame is made for the second frame,
    /// drawn whole.
    /// </summary>
    public bool KeepFirstFrame { get; set; }

    private bool drawnStraight;

    private bool patchesTried;
    private WindowPatches? patches;

    // The back buffer's size when it became the kept frame, or when last drawn whole: another size holds nothing.
    private (int W, int H) backSize;

    // Set by a swap for a new size: the next frame is drawn whole, whatever changed.
    private bool wholeNext;

    /// <summary>Draws the scene (only <paramref name="parts"/> of it when given) and presents it.</summary>
    public void Draw(AppRun app, IReadOnlyList<RectF>? parts)
    {
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        if (width <= 0 || height <= 0)
        {
            // Minimised: nothing to draw, but the window still needs its events handled.
            PollInputEvents();
            return;
        }

        var fit = Letterbox.Fit(width, height);
        input.Fit = fit;
        var panes = app.Scene?.Portrait is { } arrangement && PaneFit.Suits(width, height) ? Fitted(arrangement, width, height) : null;
        var modal = panes is null ? null : app.Scene!.TopModal();
        input.Panes = panes is null ? null : (panes, modal is not null);
        if (patches is not null || Patches() is not null)
        {
            DrawInWindow(app, parts, fit, panes, modal, width, height);
            return;
        }

        if (!ColorTarget.IsLoaded(frameTexture) && !KeepFirstFrame && panes is null && !drawnStraight)
        {
            drawnStraight = true;
            BeginDrawing();
            painter.BeginWindow(fit, height);
            DrawCanvas(app, fit);
            painter.EndWindow();
            EndDrawing();
            return;
        }

        if (!ColorTarget.IsLoaded(frameTexture) || frameTexture.Texture.Width != width || frameTexture.Texture.Height != height)
        {
            if (ColorTarget.IsLoaded(frameTexture))
            {
                UnloadRenderTexture(frameTexture);
            }

            frameTexture = ColorTarget.Load(width, height);
            painter.DropCache();
            parts = null;
        }

        painter.Begin(frameTexture, fit);
        DrawFrame(app, parts, fit, panes, modal);

        painter.End();

        _ = input.TakeUncovered();
        BeginDrawing();
        Present(width, height);
        EndDrawing();
    }

    /// <summary>
    /// Nothing changed this frame: shows the whole kept frame again if the window was uncovered, mapped,
    /// resized or focused meanwhile, as without a compositor the uncovered pixels hold whatever was over them;
    /// draws it whole if a swap for a new size left the back buffer undefined.
    /// </summary>
    public void ShowAgainIfUncovered(AppRun app)
    {
        if (wholeNext || (patches is not null && (WindowPatches.CopyRefused || patches.ServerSize() != backSize)))
        {
            Draw(app, null);
            return;
        }

        if (!input.TakeUncovered())
        {
            return;
        }

        if (patches is not null)
        {
            patches.Show(0, 0, backSize.W, backSize.H, backSize.H);
        }
        else if (ColorTarget.IsLoaded(frameTexture))
        {
            BeginDrawing();
            Present(GetRenderWidth(), GetRenderHeight());
            EndDrawing();
        }
    }

    /// <summary>The window's pixels as the display shows them (RGBA, top row first), or null where they cannot be read back.</summary>
    public byte[]? ReadWindow()
    {
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        patches?.Sync();
        var pixels = new byte[width * height * 4];
        return input.ReadWindow(width, height, pixels) ? pixels : null;
    }

    /// <summary>
    /// Draws into the back buffer, which holds the last frame, and shows only what was drawn: under software
    /// GL a whole copy of the window every frame cost more than the drawing. The window was shown the whole
    /// frame once when it was uncovered or changed size, or when the back buffer became the kept frame.
    /// </summary>
    private void DrawInWindow(AppRun app, IReadOnlyList<RectF>? parts, Letterbox fit, PaneFit? panes, SceneObject? modal, int width, int height)
    {
        if (ColorTarget.IsLoaded(frameTexture))
        {
            // The render texture kept the frame until now; the back buffer takes over, drawn whole.
            UnloadRenderTexture(frameTexture);
            frameTexture = default;
            parts = null;
        }

        // The window may have changed size at the X server before the game heard of it, and a copy refused for
        // that is answered late: either way this frame is swapped whole, as for a new size.
        var refused = WindowPatches.TakeFailedCopy();
        if (backSize != (width, height) || refused || patches!.ServerSize() != (width, height))
        {
            // The driver sizes its back buffer anew only at a swap, and a copy of a part of the new size from
            // the old one is an X error: this frame is swapped, whole, and the next one drawn whole into the
            // back buffer of the new size.
            if (backSize != default && backSize != (width, height))
            {
                // As with the render texture: the pictures cached at the old size go.
                painter.DropCache();
            }

            backSize = (width, height);
            wholeNext = true;
            _ = input.TakeUncovered();
            BeginDrawing();
            painter.BeginWindow(fit, height);
            if (panes is not null)
            {
                DrawPanes(app, panes, modal);
            }
            else
            {
                DrawCanvas(app, fit);
            }

            painter.EndWindow();
            EndDrawing();
            return;
        }

        if (wholeNext)
        {
            wholeNext = false;
            parts = null;
        }

        var uncovered = input.TakeUncovered();
        BeginDrawing();
        painter.BeginWindow(fit, height);
        DrawFrame(app, parts, fit, panes, modal);
        painter.EndWindow();
        Rlgl.DrawRenderBatchActive();
        if (parts is null || panes is not null || uncovered)
        {
            patches!.Show(0, 0, width, height, height);
        }
        else
        {
            for (var i = 0; i < parts.Count; i++)
            {
                var (x, y, w, h) = painter.Pixels(parts[i]);
                var x0 = Math.Max(x, 0);
                var y0 = Math.Max(y, 0);
                var x1 = Math.Min(x + w, width);
                var y1 = Math.Min(y + h, height);
                if (x1 > x0 && y1 > y0)
                {
                    patches!.Show(x0, y0, x1 - x0, y1 - y0, height);
                }
            }
        }

        // What EndDrawing does after its swap, which would leave the back buffer undefined: the next poll of input.
        PollInputEvents();
    }

    /// <summary>The frame into whatever the painter draws on: in its panes, whole, or only its changed parts.</summary>
    private void DrawFrame(AppRun app, IReadOnlyList<RectF>? parts, Letterbox fit, PaneFit? panes, SceneObject? modal)
    {
        if (panes is not null)
        {
            DrawPanes(app, panes, modal);
        }
        else if (parts is null)
        {
            DrawCanvas(app, fit);
        }
        else
        {
            for (var i = 0; i < parts.Count; i++)
            {
                painter.Restrict(parts[i]);
                DrawCanvas(app, fit);
            }
        }
    }

    /// <summary>The window's copier of parts, once the window is watched for being uncovered; null while it is not, or where there is none.</summary>
    private WindowPatches? Patches()
    {
        if (!patchesTried && input.WatchesWindow)
        {
            patchesTried = true;
            patches = WindowPatches.TryOpen(input.WatchedWindow);
        }

        return patches;
    }

    /// <summary>The kept frame's pixels (RGBA, top row first); the caller unloads the image.</summary>
    public Raylib_cs.Image Capture()
    {
        if (patches is not null)
        {
            Rlgl.DrawRenderBatchActive();
            return LoadImageFromScreen();
        }

        // A render texture's rows run bottom up.
        var image = LoadImageFromTexture(frameTexture.Texture);
        ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>Shows the last frame once more and saves the window's pixels as a PNG; false when it could not be written.</summary>
    public bool SaveScreenshot(string path)
    {
        BeginDrawing();
        if (patches is not null)
        {
            // The back buffer holds the last frame already.
        }
        else if (ColorTarget.IsLoaded(frameTexture))
        {
            Present(GetRenderWidth(), GetRenderHeight());
        }
        else
        {
            ClearBackground(Bars);
        }

        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var saved = ExportImage(image, path);
        UnloadImage(image);
        EndDrawing();
        return saved;
    }

    public void Dispose()
    {
        if (ColorTarget.IsLoaded(frameTexture))
        {
            UnloadRenderTexture(frameTexture);
        }

        frameTexture = default;
    }

    /// <summary>
    /// The scene in its panes, whole every time (a part of the canvas may show in more than one place), and a
    /// modal panel over them all, fitted to the whole window over a dimmed frame.
    /// </summary>
    private void DrawPanes(AppRun app, PaneFit panes, SceneObject? modal)
    {
        painter.Restrict(null);
        var b = panes.Arrangement.Backdrop;
        painter.Clear(new RlColor(b.R, b.G, b.B, (byte)255));
        var behind = panes.Arrangement.Behind is { } name ? app.Scene!.Find(name) : null;
        for (var i = 0; i < panes.Fits.Count; i++)
        {
            painter.Refit(panes.Fits[i]);
            painter.Restrict(panes.Arrangement.Panes[i].Source);
            app.Scene!.Draw(painter, modal, behind);
            painter.Opacity = 1f;
        }

        if (modal is not null)
        {
            var whole = panes.Whole;
            painter.Refit(whole);
            painter.Restrict(null);

            // The panel dims the canvas itself; the panes showing above and below it are dimmed here.
            var c = whole.Canvas;
            DrawRectangleRec(new Rectangle(0, 0, whole.Surface.X, c.Y), ModalDim);
            DrawRectangleRec(new Rectangle(0, c.Bottom, whole.Surface.X, whole.Surface.Y - c.Bottom), ModalDim);
            app.Scene!.DrawOnly(modal, painter);
            painter.Opacity = 1f;
        }
    }

    private PaneFit Fitted(PaneArrangement arrangement, int width, int height)
    {
        if (fittedPanes is not { } f || !ReferenceEquals(f.Arrangement, arrangement) || fittedSize != (width, height))
        {
            fittedPanes = new PaneFit(arrangement, width, height);
            fittedSize = (width, height);
        }

        return fittedPanes;
    }

    /// <summary>Draws the scene into what the painter is restricted to, from the bars up.</summary>
    private void DrawCanvas(AppRun app, Letterbox fit)
    {
        painter.Clear(Bars);
        app.Draw(painter);
        painter.Opacity = 1f;
        CoverBars(fit);
    }

    /// <summary>Paints the letterbox bars over anything drawn past the canvas's edges.</summary>
    private static void CoverBars(Letterbox fit)
    {
        var c = fit.Canvas;
        var s = fit.Surface;
        DrawRectangleRec(new Rectangle(0, 0, s.X, c.Y), Bars);
        DrawRectangleRec(new Rectangle(0, c.Bottom, s.X, s.Y - c.Bottom), Bars);
        DrawRectangleRec(new Rectangle(0, 0, c.X, s.Y), Bars);
        DrawRectangleRec(new Rectangle(c.Right, 0, s.X - c.Right, s.Y), Bars);
    }

    /// <summary>Copies the kept frame to the window, texel for pixel; it covers the whole window, so the window is not cleared first.</summary>
    private void Present(int width, int height)
    {
        var t = frameTexture.Texture;
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
    }
}
