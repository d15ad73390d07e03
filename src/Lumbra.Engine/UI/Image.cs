using System.Numerics;

namespace Lumbra.Engine
{
    /// <summary>
    /// A region of a texture. The backend loads the texture file and draws <see cref="rect"/> out of it.
    /// Like texture pixels, the region is measured from the image's bottom-left corner, y up.
    /// </summary>
    public sealed class Sprite
    {
        public string name { get; set; } = "";
        /// <summary>The texture, when the sprite was made from one.</summary>
        public Texture2D? texture { get; }
        /// <summary>The image file the backend loads.</summary>
        public string texturePath { get; }
        /// <summary>The region in texture pixels, from the bottom-left corner, y up.</summary>
        public Rect rect { get; }
        /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
        public Vector4 border { get; }
        /// <summary>Pivot as a fraction of the region (used by sprites in the world).</summary>
        public Vector2 pivot { get; }
        public float pixelsPerUnit { get; }

        public Sprite(string texturePath, Rect rect, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f)
            : this(null, texturePath, rect, border, pivot, pixelsPerUnit) { }

        public Sprite(Texture2D texture, Rect rect, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f)
            : this(texture, texture.filePath ?? "", rect, border, pivot, pixelsPerUnit) { }

        Sprite(Texture2D? texture, string texturePath, Rect rect, Vector4 border, Vector2? pivot, float pixelsPerUnit)
        {
            this.texture = texture;
            this.texturePath = texturePath;
            this.rect = rect;
            this.border = border;
            this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
            this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
            name = texture?.name is { Length: > 0 } n ? n : Path.GetFileNameWithoutExtension(texturePath);
        }

        public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, Vector4 border = default) =>
            new(texture, rect, border, pivot, pixelsPerUnit);

        /// <summary>
        /// A sprite of an image file: the whole image, or what the optional settings file beside it
        /// (NAME.sprite.yaml: border, pixelsPerUnit, rect) says. Bad settings are logged with the file
        /// and the sprite is made without them.
        /// </summary>
        public static Sprite FromImageFile(Texture2D texture, string imageFile, string name)
        {
            var settings = ReadSettings(Path.ChangeExtension(imageFile, null) + ".sprite.yaml", name);
            var rect = settings?.rect is { width: > 0, height: > 0 } r ? r : new Rect(0, 0, texture.width, texture.height);
            return new Sprite(texture, rect, settings?.border ?? default, null, settings?.pixelsPerUnit ?? 100f) { name = Path.GetFileName(name) };
        }

        [Serializable]
        sealed class Settings
        {
            public Vector4 border = default;
            public float pixelsPerUnit = 100f;
            public Rect rect = default;
        }

        static Settings? ReadSettings(string file, string name)
        {
            // A pipe or device in place of the settings reports no size and is never opened. One look
            // settles a missing file or a regular one with content; anything else is asked the long way.
            string full = Path.GetFullPath(file);
            var look = FileStamp.Probe(full);
            if (look is { Kind: FileStampKind.Missing }) return null;
            if (look is not { Kind: FileStampKind.Regular, Size: > 0 })
            {
                look = null;
                if (!File.Exists(file) || new FileInfo(file).Length == 0) return null;
            }
            string shown = name + ".sprite.yaml";
            try
            {
                var root = AssetDatabase.ParsedDocument(full, shown, look);
                return YamlObjectReader.ReadValue(root, typeof(Settings), new YamlReadContext(shown), "") as Settings;
            }
            catch (Exception e) when (e is AssetLoadException or IOException)
            {
                Debug.LogError($"Sprite \"{name}\": {e.Message}; drawn without its settings");
                return null;
            }
        }

        /// <summary>The whole texture as a sprite.</summary>
        public static Sprite FromTexture(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height));

        /// <summary>Size in world units: the region's pixels over pixels per unit.</summary>
        public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

        /// <summary>The region measured from the image's top-left corner, y down, as image files and
        /// raylib's source rectangles are.</summary>
        public Rect TopDownRect(float textureHeight) => new(rect.x, textureHeight - rect.yMax, rect.width, rect.height);

        public override string ToString() => $"{name} ({texturePath})";
    }
}

namespace Lumbra.Engine.UI
{
    /// <summary>One quad of an image to draw: a screen rectangle filled from a region of the sprite's
    /// texture, both in pixels with y up (the region from the texture's bottom-left corner).</summary>
    public struct ImageQuad
    {
        public Rect screenRect;
        public Rect sourceRect;

        /// <summary>The source region measured from the texture's top-left corner, y down (raylib's
        /// source rectangles).</summary>
        public Rect TopDownSource(float textureHeight) =>
            new(sourceRect.x, textureHeight - sourceRect.yMax, sourceRect.width, sourceRect.height);
    }

    public class Image : Graphic
    {
        public enum Type { Simple, Sliced, Tiled, Filled }
        public enum FillMethod { Horizontal, Vertical, Radial360 }
        /// <summary>Horizontal: Left 0, Right 1. Vertical: Bottom 0, Top 1. Radial: Bottom 0,
        /// Right 1, Top 2, Left 3.</summary>
        public enum OriginHorizontal { Left, Right }
        public enum OriginVertical { Bottom, Top }

        [SerializeField] float _fillAmount = 1f;

        [SerializeField] Sprite? _sprite;

        public Sprite? sprite { get => _sprite; set => _sprite = value; }
        /// <summary>Drawn in place of <see cref="sprite"/> while set (buttons swap sprites through it).</summary>
        [SerializeField] Sprite? _overrideSprite;
        public Sprite? overrideSprite { get => _overrideSprite; set => _overrideSprite = value; }
        public Sprite? activeSprite => overrideSprite ?? sprite;

        [SerializeField] Type _type = Type.Simple;

        public Type type { get => _type; set => _type = value; }
        [SerializeField] FillMethod _fillMethod = FillMethod.Horizontal;
        public FillMethod fillMethod { get => _fillMethod; set => _fillMethod = value; }
        [SerializeField] int _fillOrigin;
        public int fillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
        [SerializeField] bool _fillClockwise = true;
        public bool fillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
        [SerializeField] bool _preserveAspect;
        public bool preserveAspect { get => _preserveAspect; set => _preserveAspect = value; }
        [SerializeField] bool _fillCenter = true;
        public bool fillCenter { get => _fillCenter; set => _fillCenter = value; }
        public float fillAmount
        {
            get => _fillAmount;
            set => _fillAmount = Mathf.Clamp01(value);
        }

        /// <summary>
        /// The quads to draw, in screen pixels. Simple and filled images give one quad (a horizontal or
        /// vertical fill crops it; a radial fill gives the whole quad and leaves the sweep of
        /// <see cref="fillAmount"/> to the renderer); sliced images give up to nine, keeping the
        /// borders unscaled; no sprite gives one quad with an empty source (a plain colour).
        /// </summary>
        public int GetQuads(Span<ImageQuad> quads)
        {
            if (quads.Length < 9) throw new ArgumentException("needs room for nine quads", nameof(quads));
            var screen = GetScreenRect();
            var s = activeSprite;
            if (s == null)
            {
                quads[0] = new ImageQuad { screenRect = screen };
                return 1;
            }
            var src = s.rect;
            if (type == Type.Sliced && s.border != Vector4.Zero)
                return Slice(screen, src, s, quads);
            if (type == Type.Filled && fillMethod != FillMethod.Radial360)
            {
                float f = _fillAmount;
                if (f <= 0f) return 0;
                if (fillMethod == FillMethod.Horizontal)
                {
                    float w = screen.width * f, sw = src.width * f;
                    if (fillOrigin == (int)OriginHorizontal.Right)
                    {
                        screen = new Rect(screen.xMax - w, screen.y, w, screen.height);
                        src = new Rect(src.xMax - sw, src.y, sw, src.height);
                    }
                    else
                    {
                        screen = new Rect(screen.x, screen.y, w, screen.height);
                        src = new Rect(src.x, src.y, sw, src.height);
                    }
                }
                else
                {
                    float h = screen.height * f, sh = src.height * f;
                    if (fillOrigin == (int)OriginVertical.Top)
                    {
                        screen = new Rect(screen.x, screen.yMax - h, screen.width, h);
                        src = new Rect(src.x, src.yMax - sh, src.width, sh);
                    }
                    else
                    {
                        screen = new Rect(screen.x, screen.y, screen.width, h);
                        src = new Rect(src.x, src.y, src.width, sh);
                    }
                }
            }
            if (preserveAspect && type == Type.Simple && src.width > 0 && src.height > 0)
            {
                float aspect = src.width / src.height;
                if (screen.width / screen.height > aspect)
                {
                    float w = screen.height * aspect;
                    screen = new Rect(screen.center.X - w * 0.5f, screen.y, w, screen.height);
                }
                else
                {
                    float h = screen.width / aspect;
                    screen = new Rect(screen.x, screen.center.Y - h * 0.5f, screen.width, h);
                }
            }
            quads[0] = new ImageQuad { screenRect = screen, sourceRect = src };
            return 1;
        }

        int Slice(Rect screen, Rect src, Sprite s, Span<ImageQuad> quads)
        {
            // Borders are sprite pixels; on the canvas one sprite pixel is one unit at 100 pixels per
            // unit, then the canvas scale takes it to the screen.
            rectTransform.GetLocalToScreen(out _, out float toScreen);
            float unit = 100f / s.pixelsPerUnit * toScreen;
            var b = s.border; // left, bottom, right, top
            float l = b.X * unit, bo = b.Y * unit, r = b.Z * unit, t = b.W * unit;
            // Borders that do not fit shrink together.
            if (l + r > screen.width && l + r > 0) { float k = screen.width / (l + r); l *= k; r *= k; }
            if (bo + t > screen.height && bo + t > 0) { float k = screen.height / (bo + t); bo *= k; t *= k; }

            Span<float> sx = stackalloc float[] { screen.xMin, screen.xMin + l, screen.xMax - r, screen.xMax };
            Span<float> sy = stackalloc float[] { screen.yMin, screen.yMin + bo, screen.yMax - t, screen.yMax };
            Span<float> tx = stackalloc float[] { src.xMin, src.xMin + b.X, src.xMax - b.Z, src.xMax };
            Span<float> ty = stackalloc float[] { src.yMin, src.yMin + b.Y, src.yMax - b.W, src.yMax };
            int n = 0;
            for (int row = 0; row < 3; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if (row == 1 && col == 1 && !fillCenter) continue;
                    float w = sx[col + 1] - sx[col], h = sy[row + 1] - sy[row];
                    if (w <= 0f || h <= 0f) continue;
                    quads[n++] = new ImageQuad
                    {
                        screenRect = new Rect(sx[col], sy[row], w, h),
                        sourceRect = Rect.MinMaxRect(tx[col], ty[row], tx[col + 1], ty[row + 1]),
                    };
                }
            }
            return n;
        }
    }
}
