namespace Vantor.Engine.Desktop;

/// <summary>
/// Decides which window frames are drawn and presented. An unchanged frame is not presented; a few frames are
/// forced after start, a resize, a full-screen toggle and a restore from minimised, when the window's contents
/// are lost or stale. While minimised nothing is rastered or presented, so a UI change made meanwhile is still
/// pending (and uploaded) when the window comes back.
/// </summary>
internal sealed class PresentGate
{
    private const int AfterWindowChange = 2;
    private int _forced = 3;

    public bool Minimised { get; private set; }

    /// <summary>The window was minimised or restored; true when that is a change.</summary>
    public bool SetMinimised(bool minimised)
    {
        if (minimised == Minimised) return false;
        Minimised = minimised;
        if (!minimised) _forced = AfterWindowChange;
        return true;
    }

    /// <summary>The window's size or mode changed: its contents must be drawn again.</summary>
    public void WindowChanged() => _forced = AfterWindowChange;

    /// <summary>Whether the UI should be rastered this frame at all.</summary>
    public bool ShouldRaster => !Minimised;

    /// <summary>Whether this frame is drawn and presented, given what changed; a forced frame is used up.</summary>
    public bool ShouldPresent(bool somethingChanged)
    {
        if (Minimised) return false;
        if (!somethingChanged && _forced == 0) return false;
        if (_forced > 0) _forced--;
        return true;
    }
}
