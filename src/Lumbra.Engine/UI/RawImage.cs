namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A texture drawn straight into the rectangle: a render texture a preview camera draws into, or
    /// a picture read from disk. <see cref="uvRect"/> picks the part shown, in texture fractions
    /// from the bottom left (0, 0, 1, 1 = all of it).
    /// </summary>
    public class RawImage : Graphic
    {
        [SerializeField] Rect _uvRect = new(0f, 0f, 1f, 1f);

        public Texture? texture { get; set; }
        public Texture? mainTexture => texture;

        public Rect uvRect
        {
            get => _uvRect;
            set => _uvRect = value;
        }

        /// <summary>Sizes the rectangle to the texture's pixels (times the shown part).</summary>
        public void SetNativeSize()
        {
            if (texture == null) return;
            rectTransform.sizeDelta = new System.Numerics.Vector2(texture.width * _uvRect.width, texture.height * _uvRect.height);
        }
    }
}
