namespace Coil.Engine;

/// <summary>How a video ad of the video-ad service ended, as its result callback reports it.</summary>
public enum ShowResult
{
    /// <summary>The ad could not be shown (none ready, ads off, or another ad was on screen).</summary>
    Failed,

    /// <summary>The player closed the ad before its end.</summary>
    Skipped,

    /// <summary>The ad was watched to its end.</summary>
    Finished,
}
