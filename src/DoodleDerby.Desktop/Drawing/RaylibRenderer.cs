using System.Diagnostics;
using System.Numerics;
using DoodleDerby.Desktop.Loop;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// A frame into the window: the world, the interface, and the host's own overlays (the pause
/// screen, the timing read-out, a short note). A paused frame is kept as one picture, so the
/// frames drawn while the game stands still cost a textured quad.
/// </summary>
internal sealed class RaylibRenderer : IHostRenderer, IDisposable
{
    private const double NoteSeconds = 2.5;
    private const int NoteMinFrames = 10;

    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly FontSet _fonts;
    private readonly Log _log;
    private readonly StartMarks _marks;
    private readonly char[] _statsText = new char[96];
    private readonly string _startFolder = Environment.CurrentDirectory;
    private int _raylibShotCounter;
    private bool _screenBufferMismatchLogged;
    private Texture2D? _stillPicture;
    private bool _stillInterface;
    private string? _note;
    private int _noteFrames;
    private readonly Stopwatch _noteAge = new();

    public RaylibRenderer(WorldRenderer world, UiRenderer ui, FontSet fonts, Log log, StartMarks marks)
    {
        _world = world;
        _ui = ui;
        _fonts = fonts;
        _log = log;
        _marks = marks;
    }

    public int MeshDraws => _world.MeshDraws;
    public int InterfaceCommands => _ui.CommandsDrawn;
    public int Triangles => _world.TriangleDraws;
    public bool HasStillPicture => _stillPicture is not null;
    public bool NoteShowing => _note is not null;

    public void Draw(Scene scene, in HostFrame frame)
    {
        Raylib.BeginDrawing();
        ScreenPixels.Begin2D();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (frame.Paused && _stillPicture is { } still && still.Width == w && still.Height == h && _stillInterface == frame.ShowInterface)
        {
            // The game stands still: its last picture is one textured quad, where the whole world
            // and interface cost software GL a few dozen milliseconds of every core.
            Raylib.ClearBackground(RColor.Black);
            Raylib.DrawTexture(still, 0, 0, RColor.White);
        }
        else
        {
            _world.Draw(scene, frame.Shake);
            if (frame.First) _marks.Mark("first-world-drawn");
            if (frame.ShowInterface) _ui.Draw(scene);
            if (frame.First) _marks.Mark("first-interface-drawn");
            PublishScreen(scene);
            if (frame.Paused) KeepStillPicture(w, h, frame.ShowInterface);
            else DropStillPicture();
        }
        ScreenPixels.Begin2D();
        DrawOverlays(scene, frame);
    }

    public void Present(bool screenshotKey)
    {
        Raylib.EndDrawing();
        if (screenshotKey) RemoveRaylibScreenshot();
    }

    /// <summary>
    /// raylib answers F12 itself inside EndDrawing with a "screenshotNNN.png" in the folder the game
    /// was started from. Ours, in the data folder, is the one to keep; the stray copy is removed.
    /// </summary>
    private void RemoveRaylibScreenshot()
    {
        string stray = Path.Combine(_startFolder, $"screenshot{_raylibShotCounter++:D3}.png");
        try
        {
            if (File.Exists(stray) && File.GetLastWriteTimeUtc(stray) >= DateTime.UtcNow.AddSeconds(-5)) File.Delete(stray);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not remove raylib's extra screenshot '{stray}': {ex.Message}");
        }
    }

    /// <summary>
    /// When the game keeps a screen buffer (to read back what is shown), it gets this frame's
    /// picture without the host's overlays. Reading the screen is slow on software GL, so only then.
    /// </summary>
    private unsafe void PublishScreen(Scene scene)
    {
        var buffer = scene.RenderState().ScreenBuffer;
        if (buffer is null) return;
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        if (buffer.Width != w || buffer.Height != h)
        {
            if (!_screenBufferMismatchLogged)
                _log.Warning($"Screen buffer '{buffer.Name}' is {buffer.Width} x {buffer.Height} but the screen is {w} x {h}; not filled.");
            _screenBufferMismatchLogged = true;
            return;
        }
        _screenBufferMismatchLogged = false;
        Rlgl.DrawRenderBatchActive();
        var image = SystemSetup.LoadScreenImage();
        var pixels = buffer.Pixels.RawData;
        int row = w * 4;
        if (image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8 && pixels.Length >= row * h)
        {
            // The image starts at the top; the pixel copy keeps the bottom row first.
            var src = new ReadOnlySpan<byte>(image.Data, row * h);
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(pixels.Slice(y * row, row));
            buffer.Pixels.Apply();
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>The paused frame as drawn so far (before the overlays), for the next paused frames to show.</summary>
    private void KeepStillPicture(int w, int h, bool showInterface)
    {
        DropStillPicture();
        Rlgl.DrawRenderBatchActive();
        var image = SystemSetup.LoadScreenImage();
        if (image.Width == w && image.Height == h) _stillPicture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _stillInterface = showInterface;
    }

    private void DropStillPicture()
    {
        if (_stillPicture is not { } still) return;
        Raylib.UnloadTexture(still);
        _stillPicture = null;
    }

    public void ShowNote(string text)
    {
        _note = text;
        _noteFrames = 0;
        _noteAge.Restart();
    }

    /// <summary>
    /// The note stays for its seconds and at least some frames, so a slow frame rate (software GL,
    /// a busy machine) still shows it; it fades out over its last half second.
    /// </summary>
    private void DrawNote(Scene scene, int w, int h, float ui)
    {
        if (_note is null) return;
        double age = _noteAge.Elapsed.TotalSeconds;
        if (age >= NoteSeconds && _noteFrames >= NoteMinFrames)
        {
            _note = null;
            return;
        }
        _noteFrames++;
        float fade = (float)Math.Clamp((NoteSeconds - age) / 0.5, _noteFrames < NoteMinFrames ? 1.0 : 0.0, 1.0);
        float size = 22f * ui;
        var extent = _fonts.Measure(_note, size);
        float padX = 18f * ui, padY = 10f * ui;
        float boxW = extent.X + 2f * padX, boxH = extent.Y + 2f * padY, x = (w - extent.X) / 2f - padX;
        // Over the board's lower edge by default; where a button lies there (the pause menu's
        // quit), at the very bottom, then at the very top.
        var box = new Rectangle(x, h - 92f * ui - padY, boxW, boxH);
        foreach (float y in new[] { h - 6f * ui - boxH, 6f * ui })
        {
            if (!CoversButton(scene, box)) break;
            box = new Rectangle(x, y, boxW, boxH);
        }
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RColor(12, 16, 28, (int)(215 * fade)));
        _fonts.Draw(_note, new Vector2(box.X + padX, box.Y + padY), size, new RColor(255, 255, 255, (int)(255 * fade)));
    }

    /// <summary>Whether a button of the game's interface shows under <paramref name="box"/> (sampled on a grid).</summary>
    private static bool CoversButton(Scene scene, Rectangle box)
    {
        var ui = scene.UI();
        for (int i = 0; i <= 6; i++)
            for (int j = 0; j <= 2; j++)
            {
                var p = new Vector2(box.X + box.Width * i / 6f, box.Y + box.Height * j / 2f);
                for (var o = ui.Raycast(p)?.GameObject; o is not null; o = o.Parent)
                    if (o.GetComponent<Button>() is not null) return true;
            }
        return false;
    }

    private void DrawOverlays(Scene scene, in HostFrame frame)
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        float ui = MathF.Max(1f, h / 720f);
        DrawNote(scene, w, h, ui);
        if (frame.Paused)
        {
            Raylib.DrawRectangle(0, 0, w, h, new RColor(10, 14, 30, 140));
            const string text = "Paused";
            float size = 72f * ui;
            var extent = _fonts.Measure(text, size, bold: true);
            _fonts.Draw(text, new Vector2((w - extent.X) / 2f, (h - extent.Y) / 2f), size, RColor.White, bold: true);
            const string hint = "press P or click to play on (A on a gamepad)";
            float hintSize = 24f * ui;
            var hintExtent = _fonts.Measure(hint, hintSize);
            _fonts.Draw(hint, new Vector2((w - hintExtent.X) / 2f, (h + extent.Y) / 2f + 8f * ui), hintSize, new RColor(220, 225, 240, 255));
        }
        if (frame.ShowStats)
        {
            int n = FormatStats(Raylib.GetFPS(), Raylib.GetFrameTime() * 1000f, frame.WorkMs);
            float size = 18f * ui;
            // Under the coin counter (the interface's top bar ends about 100 reference units down).
            int top = (int)(104f * MathF.Min(w / 1280f, h / 720f));
            Raylib.DrawRectangle(6, top, (int)(380 * ui), (int)(size + 12), new RColor(0, 0, 0, 150));
            _fonts.Draw(_statsText.AsSpan(0, n), new Vector2(12, top + 6), size, new RColor(160, 255, 160, 255));
        }
    }

    /// <summary>"60 fps  16.7 ms frame  4.2 ms work" without a string per frame.</summary>
    private int FormatStats(int fps, float frameMs, float workMs)
    {
        var span = _statsText.AsSpan();
        int n = 0;
        Append(span, ref n, fps);
        Append(span, ref n, " fps   ");
        Append(span, ref n, frameMs);
        Append(span, ref n, " ms frame   ");
        Append(span, ref n, workMs);
        Append(span, ref n, " ms work");
        return n;
    }

    private static void Append(Span<char> span, ref int n, ReadOnlySpan<char> text)
    {
        int k = Math.Min(text.Length, span.Length - n);
        text[..k].CopyTo(span[n..]);
        n += k;
    }

    private static void Append(Span<char> span, ref int n, int value)
    {
        if (value.TryFormat(span[n..], out int k, default, System.Globalization.CultureInfo.InvariantCulture)) n += k;
    }

    private static void Append(Span<char> span, ref int n, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        if (value.TryFormat(span[n..], out int k, "0.0", System.Globalization.CultureInfo.InvariantCulture)) n += k;
    }

    public bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Shapes still waiting in raylib's batch are not on the surface yet.
            Rlgl.DrawRenderBatchActive();
            var image = SystemSetup.LoadScreenImage();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) _log.Info($"Screenshot saved: {full}");
            else _log.Warning($"Screenshot could not be written to '{full}'.");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"Screenshot path '{path}' is not usable: {ex.Message}");
            return false;
        }
    }

    /// <summary>Only while the window is still open: the picture lives on its GPU.</summary>
    public void Dispose() => DropStillPicture();
}
