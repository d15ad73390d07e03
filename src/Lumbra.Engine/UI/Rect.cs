/*
 * A value type for rectangles, held as a minimum corner and a size; edges, centre and corners are
 * computed from those four fields on each read, so they follow any change to them. Width and
 * height are kept as given, without sorting or clamping. The equality members all rest on the
 * typed Equals.
 */
using System.Numerics;

namespace Lumbra.Engine
{
    /// <summary>An axis-aligned rectangle: (x, y) is its minimum corner, y up.</summary>
    public struct Rect : IEquatable<Rect>
    {
        public float x, y, width, height;

        public Rect(float x, float y, float width, float height)
        {
            this.x = x; this.y = y; this.width = width; this.height = height;
        }

        public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

        /// <summary>
        /// Turns edges into a size: (10, 20, 30, 50) gives width 20 and height 30. A maximum below
        /// its minimum gives a negative size, and Contains is then false for every point.
        /// </summary>
        public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) =>
            new Rect(xMin, yMin, xMax - xMin, yMax - yMin);

        public float xMin => x;
        public float yMin => y;
        public float xMax => x + width;
        public float yMax => y + height;
        public Vector2 position => new Vector2(x, y);
        public Vector2 size => new Vector2(width, height);
        public Vector2 center => new Vector2(x + width * 0.5f, y + height * 0.5f);
        public Vector2 min => new Vector2(x, y);
        public Vector2 max => new Vector2(x + width, y + height);

        /// <summary>Inside or on the minimum edges; the maximum edges are outside, so two
        /// rectangles that touch never both contain a point.</summary>
        public bool Contains(Vector2 point) =>
            point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

        /// <summary>
        /// Strict comparisons, so rectangles that only share an edge do not overlap: 0 to 10 and 10
        /// to 20 fail on 10 &gt; 10.
        /// </summary>
        public bool Overlaps(Rect other) =>
            other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

        /// <summary>
        /// Exact comparison without tolerance.
        /// </summary>
        public bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
        public override bool Equals(object? obj) => obj is Rect r && Equals(r);
        public override int GetHashCode() => HashCode.Combine(x, y, width, height);
        public static bool operator ==(Rect a, Rect b) => a.Equals(b);
        public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
        public override string ToString() =>
            FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
    }
}
