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

        /// <summary>One engine's screen size and window settings (see <see cref="EngineContext"/>).</summary>
        internal sealed class State
        {
            internal Rect? safeAreaSet;
            internal int width = DefaultWidth;
            internal int height = DefaultHeight;
            internal int refreshRate = 60;
            internal ScreenOrientation orientation = ScreenOrientation.Portrait;
            internal bool fullScreen;
        }

        internal static State S => EngineContext.Current.screen;

        public static int width { get => S.width; private set => S.width = value; }
        public static int height { get => S.height; private set => S.height = value; }

        /// <summary>The part of the screen free of notches and rounded corners; the whole screen on
        /// a desktop unless set.</summary>
        public static Rect safeArea
        {
            get => S.safeAreaSet ?? new Rect(0, 0, width, height);
            set => S.safeAreaSet = value;
        }

        /// <summary>Refresh rate of the display in hertz (the backend reads it from the monitor).</summary>
        public static int refreshRate { get => S.refreshRate; set => S.refreshRate = value; }

        /// <summary>The orientation asked for. A desktop window keeps its shape; a phone would turn.</summary>
        public static ScreenOrientation orientation { get => S.orientation; set => S.orientation = value; }

        /// <summary>Whether the window fills the display (borderless); the backend follows it.</summary>
        public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }

        /// <summary>Sets the surface size (the backend calls this when the window changes).</summary>
        public static void SetSize(int w, int h)
        {
            w = Math.Max(1, w);
            h = Math.Max(1, h);
            if (w == width && h == height) return;
            width = w;
            height = h;
            Structure.Changed(); // every canvas's size follows
        }

        /// <summary>Back to the headless default size and a full-screen safe area.</summary>
        public static void Reset()
        {
            width = DefaultWidth;
            height = DefaultHeight;
            Structure.Changed();
            S.safeAreaSet = null;
            fullScreen = false;
            orientation = ScreenOrientation.Portrait;
            refreshRate = 60;
        }
    }
}
