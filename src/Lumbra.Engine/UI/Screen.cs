namespace Lumbra.Engine
{
    /// <summary>
    /// Size of the drawing surface in pixels and the device's safe area, y up with (0,0) at the bottom
    /// left. The backend sets them each frame from its window; headless runs keep the 1920x1080
    /// default, so canvases there are at reference scale.
    /// </summary>
    public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

    public static class Screen
    {
        public const int DefaultWidth = 1920;
        public const int DefaultHeight = 1080;

        static Rect? s_safeArea;

        public static int width { get; private set; } = DefaultWidth;
        public static int height { get; private set; } = DefaultHeight;

        /// <summary>The part of the screen free of notches and rounded corners; the whole screen on
        /// a desktop unless set.</summary>
        public static Rect safeArea
        {
            get => s_safeArea ?? new Rect(0, 0, width, height);
            set => s_safeArea = value;
        }

        /// <summary>Refresh rate of the display in hertz (the backend reads it from the monitor).</summary>
        public static int refreshRate { get; set; } = 60;

        /// <summary>The orientation asked for. A desktop window keeps its shape; a phone would turn.</summary>
        public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

        /// <summary>Whether the window fills the display (borderless); the backend follows it.</summary>
        public static bool fullScreen { get; set; }

        /// <summary>Sets the surface size (the backend calls this when the window changes).</summary>
        public static void SetSize(int w, int h)
        {
            width = Math.Max(1, w);
            height = Math.Max(1, h);
        }

        /// <summary>Back to the headless default size and a full-screen safe area.</summary>
        public static void Reset()
        {
            width = DefaultWidth;
            height = DefaultHeight;
            s_safeArea = null;
            fullScreen = false;
            orientation = ScreenOrientation.Portrait;
            refreshRate = 60;
        }
    }
}
