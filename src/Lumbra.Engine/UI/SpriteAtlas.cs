namespace Lumbra.Engine
{
    /// <summary>
    /// Sprites looked up by name (map thumbnails and the like): the listed sprites, then the image of
    /// that name in <see cref="folder"/>. An unknown name gives null.
    /// <code>
    /// # content/textures/savemap.yaml
    /// !SpriteAtlas
    /// _folder: textures/savemap      # img_savemap_101_D.png, ...
    /// _sprites: [textures/ui/frame]  # and/or sprites by path
    /// </code>
    /// </summary>
    public sealed class SpriteAtlas : ScriptableObject, IContentChecked
    {
        /// <summary>The folder is a content-relative path: an absolute one or one with ".." is a content error.</summary>
        public void CheckContent(ContentCheck check)
        {
            string f = _folder.Replace('\\', '/');
            if (f.Length == 0) return;
            bool outside = Path.IsPathRooted(f) || f.StartsWith('/') || f.Contains(':');
            foreach (var segment in f.Split('/'))
                outside |= segment is ".." or ".";
            if (outside) check.Report("_folder", $"'{_folder}' is not a content-relative folder; no sprite is read from it");
        }

        [SerializeField] string _folder = "";
        [SerializeField] List<Sprite> _sprites = new();

        public string folder
        {
            get => _folder;
            set => _folder = value ?? "";
        }

        public int spriteCount => _sprites.Count;

        public void Add(Sprite sprite) => _sprites.Add(sprite);

        public Sprite? GetSprite(string spriteName)
        {
            if (string.IsNullOrEmpty(spriteName)) return null;
            foreach (var s in _sprites)
                if (s != null && s.name == spriteName) return s;
            // A name is one file name, never a path out of the folder.
            if (_folder.Length == 0 || spriteName.Contains('/') || spriteName.Contains('\\') || spriteName.Contains("..")) return null;
            return Resources.TryLoad<Sprite>(_folder + "/" + spriteName);
        }
    }
}
