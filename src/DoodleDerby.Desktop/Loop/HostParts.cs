using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Loop;

/// <summary>
/// The window the host's loop runs in, as it was when its events were last read. The loop decides
/// when to rest and what to draw; the window only reports and carries out.
/// </summary>
internal interface IHostWindow
{
    /// <summary>The window's close button (or the window manager's close) was used.</summary>
    bool CloseRequested { get; }

    bool Minimized { get; }

    bool Focused { get; }

    bool Fullscreen { get; }

    /// <summary>The window changed size since the last frame: a resting host must redraw for it.</summary>
    bool Resized { get; }

    /// <summary>Seconds between the last two presented frames, as the window's clock measured them.</summary>
    float FrameSeconds { get; }

    /// <summary>Reads the window's events now, between frames (a presented frame reads them itself).</summary>
    void PollEvents();

    /// <summary>Tells the scene the size it really draws at; <paramref name="force"/>: even when unchanged.</summary>
    void UpdateScreen(Scene scene, bool force);

    /// <summary>F11 and the menu's switch: the player's choice, remembered for the next start.</summary>
    void ToggleFullscreen();
}

/// <summary>
/// What the player did, read from the window library and whatever reads events beside it. Read
/// again after every poll of the window (<see cref="Collect"/>), since a poll forgets what it saw.
/// </summary>
internal interface IHostInput
{
    /// <summary>Keeps what the last poll brought (keys that went down and up again, raw button events, pad presses).</summary>
    void Collect();

    /// <summary>Fixes this frame's view of the pointer button (its polled edges with the quick clicks found beside them).</summary>
    void BeginFrame();

    /// <summary>Forgets this frame's taps and presses: the next frame starts empty.</summary>
    void EndFrame();

    /// <summary>The key went down this frame, however briefly.</summary>
    bool Pressed(Key key);

    /// <summary>The key is held now, or was down at some moment of this frame.</summary>
    bool Down(Key key);

    bool PointerPressed { get; }
    bool PointerReleased { get; }
    bool PointerHeld { get; }

    /// <summary>The pointer in the scene's units (render pixels).</summary>
    Vector2 PointerPosition { get; }

    bool PointerInside { get; }

    /// <summary>Something arrived since the last frame that a resting host must draw for: a key, a button, a pad press.</summary>
    bool EventsWaiting { get; }

    /// <summary>The pad's button went down since the last frame (false without a pad).</summary>
    bool PadPressed(GamepadButton button);

    /// <summary>The pad's button is held now.</summary>
    bool PadHeld(GamepadButton button);

    /// <summary>A pad is plugged in.</summary>
    bool PadConnected { get; }

    /// <summary>A pad's button is held or went down, or a stick or trigger is off its rest: a resting menu wakes for it.</summary>
    bool PadActive { get; }

    /// <summary>The first pad into the game's pad state; <paramref name="hidden"/> buttons read as released.</summary>
    void FeedPad(GamepadState pad, ReadOnlySpan<GamepadButton> hidden);

    /// <summary>A haptic pulse (0..1) in the pad's motors, where it has them.</summary>
    void Rumble(float intensity);
}

/// <summary>One frame as the loop wants it drawn.</summary>
internal readonly record struct HostFrame(bool Paused, bool ShowInterface, bool ShowStats, Vector3 Shake, float WorkMs, bool First);

/// <summary>Draws the scene and the host's overlays into the window, and shows the result.</summary>
internal interface IHostRenderer
{
    void Draw(Scene scene, in HostFrame frame);

    /// <summary>The frame drawn so far, as a PNG file; false (with a log line) when it could not be written.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Shows the frame; <paramref name="screenshotKey"/>: F12 went down in it.</summary>
    void Present(bool screenshotKey);

    /// <summary>A short line near the bottom of the screen for a few seconds, clear of the game's buttons.</summary>
    void ShowNote(string text);

    /// <summary>A note is still on screen: a resting host keeps drawing until it has gone.</summary>
    bool NoteShowing { get; }

    /// <summary>A paused frame is kept: resting frames can show it instead of drawing the scene.</summary>
    bool HasStillPicture { get; }

    int MeshDraws { get; }
    int InterfaceCommands { get; }
    int Triangles { get; }
}

/// <summary>The host's side of the sound: the pause that holds every voice where it is.</summary>
internal interface IHostAudio
{
    /// <summary>"raylib", "silent": what the frame report names.</summary>
    string Name { get; }

    void SetPaused(bool paused);
}

/// <summary>Time as the loop rests on it: a real clock, or a counted one in tests.</summary>
internal interface IHostClock
{
    long Milliseconds { get; }

    /// <summary>The process's processor time so far (how hard a resting host still works).</summary>
    TimeSpan ProcessorTime { get; }

    /// <summary>Waits <paramref name="milliseconds"/>, or less when <paramref name="wake"/> is set meanwhile.</summary>
    void Wait(ManualResetEventSlim wake, int milliseconds);
}
