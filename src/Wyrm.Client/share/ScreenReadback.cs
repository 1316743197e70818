namespace Wyrm.Client.Share;

/// <summary>
/// Where the frame's read-backs happen: the host calls <see cref="FrameDrawn"/> once a frame, after the scene
/// and the UI are drawn and before the frame is shown, and the recorder and the screenshot read it then.
/// </summary>
public static class ScreenReadback
{
    /// <summary>The window's reader; null where nothing is drawn (no recording, no screenshots).</summary>
    public static IScreenReader? Reader { get; set; }

    /// <summary>The frame is drawn: the recorder takes its frame when one is due, a screenshot asked for is taken.</summary>
    public static void FrameDrawn()
    {
        if (Reader is not { } reader)
        {
            return;
        }

        GifManager.Instance?.OnFrameDrawn(reader);
        ShareManager.Instance?.OnFrameDrawn(reader);
    }
}
