using System.Diagnostics;

namespace Coil.Engine;

/// <summary>Application services: open an address, quit, the pointer lock, and the log.</summary>
public class AppServices
{
    private readonly Log _log;

    /// <summary>Services that write what they do to <paramref name="log"/>.</summary>
    public AppServices(Log log) { _log = log; }

    // set from a signal handler's thread too
    private volatile bool _quitRequested;

    /// <summary>Set when something asked the application to quit.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>True while the pointer is locked to the window (and hidden).</summary>
    public bool PointerLocked { get; private set; }

    /// <summary>True while the pointer is shown.</summary>
    public bool PointerVisible { get; private set; } = true;

    /// <summary>Addresses handed to the desktop so far (kept for tests and headless runs).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false (headless runs, tests) addresses are only recorded, never handed on.</summary>
    public bool LaunchUrls { get; set; }

    /// <summary>The program that opens addresses; null for the desktop's own (xdg-open, open, explorer).</summary>
    public string? Opener { get; set; }

    /// <summary>Ask the host to end the application after this frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>
    /// Open an http or https address with the desktop's opener. The address is passed as one
    /// argument, never through a shell; anything else is refused with a log line. The opener keeps
    /// the game's own output streams: a browser it starts may write to them long after the game
    /// stopped listening, so they are never handed a pipe that nobody reads.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"Refused to open '{OneLine.Quote(url)}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchUrls) return true;
        try
        {
            var psi = new ProcessStartInfo(Opener ?? (OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri}: {OneLine.Quote(e.Message)}");
            return false;
        }
    }

    private readonly List<SceneObject> _pointerBorrowers = new();
    private bool _recaptureOnReturn;

    /// <summary>
    /// A control that needs clicks while it is shown takes the pointer: a captured pointer is
    /// freed. Once every control that took it has given it back (<see cref="ReturnPointer"/>), the
    /// pointer is captured again if it was captured when the first of them took it.
    /// </summary>
    public void BorrowPointer(SceneObject owner)
    {
        _pointerBorrowers.RemoveAll(static o => !o.IsAlive);
        if (_pointerBorrowers.Contains(owner)) return;
        if (_pointerBorrowers.Count == 0) _recaptureOnReturn = PointerLocked;
        _pointerBorrowers.Add(owner);
        if (PointerLocked) LockPointer(false);
    }

    /// <summary>
    /// The control hid again: when it was the last that had taken the pointer, the pointer is
    /// captured again if it had been captured before (and <paramref name="recapture"/> allows it).
    /// </summary>
    public void ReturnPointer(SceneObject owner, bool recapture = true)
    {
        if (!_pointerBorrowers.Remove(owner)) return;
        _pointerBorrowers.RemoveAll(static o => !o.IsAlive);
        if (_pointerBorrowers.Count > 0) return;
        if (recapture && _recaptureOnReturn && !PointerLocked) LockPointer(true);
        _recaptureOnReturn = false;
    }

    /// <summary>Lock (and hide) the pointer, or free (and show) it.</summary>
    public virtual void LockPointer(bool locked)
    {
        PointerLocked = locked;
        PointerVisible = !locked;
    }

    /// <summary>Show or hide the pointer.</summary>
    public virtual void ShowPointer(bool visible) => PointerVisible = visible;

    // --- the window ----------------------------------------------------------------------------

    private bool _everFocused;

    /// <summary>True while the window has the keyboard focus (headless runs: always).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True in the frame the window lost the focus it had; a window that never had it loses nothing.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>True in a frame in which the host reported the focus (a record keeps it).</summary>
    internal bool FocusReported { get; private set; }

    /// <summary>Set during a replay: the focus is the recorded one, and what the host reports is ignored.</summary>
    internal bool FocusHeld { get; set; }

    /// <summary>The host reports the window's focus before each frame.</summary>
    public void ReportFocus(bool focused)
    {
        if (FocusHeld) return;
        SetFocus(focused);
    }

    internal void ReplayFocus(bool focused) => SetFocus(focused);

    private void SetFocus(bool focused)
    {
        FocusReported = true;
        if (focused) _everFocused = true;
        else if (HasFocus && _everFocused) FocusLost = true;
        HasFocus = focused;
    }

    /// <summary>Full screen wanted (the window host follows it; F11 flips it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Frames wait for the display's refresh (the window host follows it).</summary>
    public bool VSync { get; set; } = true;

    internal void EndFrame() { FocusLost = false; FocusReported = false; }
}
