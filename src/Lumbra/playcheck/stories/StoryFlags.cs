namespace PlayMode.Stories;

/// <summary>
/// The story content's flag numbers: each story event raises its own progress flag, and the
/// chapter flags sit apart from them so the developer event tester reads the story's chapter.
/// </summary>
public static class StoryFlags
{
    /// <summary>Story event n raises flag EVENT_FLAG_BASE + n.</summary>
    public const int EVENT_FLAG_BASE = 2000;

    /// <summary>The lamp of the lighthouse is lit again (the letter handed over).</summary>
    public const int LAMP_LIT = EVENT_FLAG_BASE + 120;

    /// <summary>The letter was kept (the bad end).</summary>
    public const int LETTER_KEPT = EVENT_FLAG_BASE + 122;

    /// <summary>The progress flag of story event <paramref name="eventId"/>.</summary>
    public static int Of(int eventId) => EVENT_FLAG_BASE + eventId;

    /// <summary>The flag raised as the story passes into chapter <paramref name="chapter"/> (2 and up).</summary>
    public static int Chapter(int chapter) => 99 + chapter;
}
