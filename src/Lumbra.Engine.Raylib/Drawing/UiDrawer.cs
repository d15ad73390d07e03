namespace Lumbra.Engine.Raylib.Drawing; public sealed class UiDrawer : IDisposable { public void Draw(int w, int h) { } public void Dispose() { } }
