/*
 * Walks the live hierarchy depth first, testing an object before its children, with scenes taken
 * in the order SceneManager.SearchOrder() gives. Find and FindWithTag stop at the first hit, so
 * sibling and scene order decide between duplicates, while FindAllWithTag gathers hits into one
 * list in that same order. A destroyed object ends the search of its branch, and so does an
 * inactive one unless includeInactive is set. Nothing is cached between calls.
 */
namespace Lumbra.Engine;

/// <summary>Object lookups by name, '/' path and tag across every loaded scene.</summary>
internal static class SceneQuery
{
    internal static GameObject? Find(string nameOrPath, bool includeInactive)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // A leading '/' ties the path to a scene root: "/A/B" needs A to be a root, while "A/B"
        // matches at any depth.
        bool anchored = nameOrPath[0] == '/';
        var path = anchored ? nameOrPath.AsSpan(1) : nameOrPath.AsSpan();
        // Splits at the last '/': "A/B/C" gives leaf "C" and prefix "A/B". Only the leaf is
        // searched for; the prefix is then checked upwards from each candidate.
        int last = path.LastIndexOf('/');
        var leaf = last < 0 ? path : path[(last + 1)..];
        var prefix = last < 0 ? ReadOnlySpan<char>.Empty : path[..last];
        foreach (var scene in SceneManager.SearchOrder())
        {
            var roots = scene._roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = FindIn(roots[i], leaf, prefix, last >= 0, anchored, includeInactive);
                if (r is not null) return r;
            }
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, ReadOnlySpan<char> leaf, ReadOnlySpan<char> prefix, bool hasPrefix,
        bool anchored, bool includeInactive)
    {
        if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) return null;
        // Without a prefix, an anchored name must belong to a root. A failed ancestor check
        // doesn't end the search, so a later object with the same leaf name can still match.
        if (go.name.AsSpan().SequenceEqual(leaf) && (!hasPrefix ? !anchored || go._transform._parent is null : AncestorsMatch(go, prefix, anchored)))
            return go;
        var ch = go._transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = FindIn(ch[i]._gameObject!, leaf, prefix, hasPrefix, anchored, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>Whether the parents of go carry the names of prefix ("A/B" = parent B under A).</summary>
    private static bool AncestorsMatch(GameObject go, ReadOnlySpan<char> prefix, bool anchored)
    {
        var t = go._transform._parent;
        // Consumes the prefix from its right end while climbing: for "A/B", the parent must be B
        // and the grandparent A.
        while (prefix.Length > 0)
        {
            if (t is null) return false;
            int slash = prefix.LastIndexOf('/');
            var seg = slash < 0 ? prefix : prefix[(slash + 1)..];
            if (!t.name.AsSpan().SequenceEqual(seg)) return false;
            prefix = slash < 0 ? ReadOnlySpan<char>.Empty : prefix[..slash];
            // Stops before climbing again, so t stays on the topmost named ancestor for the
            // anchored test below.
            if (prefix.Length == 0) break;
            t = t._parent;
        }
        return !anchored || t is null || t._parent is null;
    }

    internal static GameObject? FindWithTag(string tag, bool includeInactive)
    {
        foreach (var scene in SceneManager.SearchOrder())
        {
            var roots = scene._roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = TagIn(roots[i], tag, includeInactive);
                if (r is not null) return r;
            }
        }
        return null;
    }

    private static GameObject? TagIn(GameObject go, string tag, bool includeInactive)
    {
        if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) return null;
        if (go.CompareTag(tag)) return go;
        var ch = go._transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = TagIn(ch[i]._gameObject!, tag, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Returns an empty array, not null, when nothing matches.
    /// </summary>
    internal static GameObject[] FindAllWithTag(string tag, bool includeInactive)
    {
        var list = new List<GameObject>();
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var r in scene._roots) AllTagIn(r, tag, list, includeInactive);
        return list.ToArray();
    }

    private static void AllTagIn(GameObject go, string tag, List<GameObject> list, bool includeInactive)
    {
        if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) return;
        if (go.CompareTag(tag)) list.Add(go);
        foreach (var c in go._transform._children) AllTagIn(c._gameObject!, tag, list, includeInactive);
    }
}
