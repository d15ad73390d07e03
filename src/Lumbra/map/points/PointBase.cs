using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// A numbered marker of a map scene. The number is the point's identity in the event table, in
/// map transitions and in the ids derived from it (talk ids, coin ids).
/// </summary>
public abstract class PointBase : MonoBehaviour
{
    /// <summary>Root objects of a map scene whose kinds sit in per-layer folders start with this.</summary>
    public const string EventLayerPrefix = "Event Layer_";

    [SerializeField] internal int _numberOrigin;
    [SerializeField] internal int _numberMax;
    [SerializeField] internal string _objNameStart = string.Empty;
    [SerializeField] internal string _tagName = string.Empty;
    [SerializeField] internal string _folderName = string.Empty;

    public int No = -1;

    protected PointBase(int origin, int max, string namePrefix, string tagName, string folderName)
    {
        _numberOrigin = origin;
        _numberMax = max;
        _objNameStart = namePrefix;
        _tagName = tagName;
        _folderName = folderName;
    }

    public int NumberOrigin => _numberOrigin;

    public int NumberMax => _numberMax;

    public string TagName => _tagName;

    public string FolderName => _folderName;

    public int GetNo() => No;

    /// <summary>Whether a map transition may put the player here.</summary>
    public virtual bool IsPopPlayer() => false;

    public virtual Vector3 GetPlayerPopPosition() => transform.position;

    /// <summary>Yaw in degrees for an arriving player; -1 leaves the transition's or the placeholder's angle.</summary>
    public virtual float GetPlayerAngle() => -1f;

    // ---- authoring ------------------------------------------------------------------------

    /// <summary>The smallest free number of the kind from the range start; then renames.</summary>
    public void AutoNumbering()
    {
        var used = GetPointNumbrers();
        int n = _numberOrigin;
        while (used.BinarySearch(n) >= 0) n++;
        No = n;
        Rename();
    }

    /// <summary>Takes the number unless another point of the kind has it; renames either way.</summary>
    public void ManualNumbering(int no)
    {
        if (GetPointNumbrers().BinarySearch(no) < 0) No = no;
        Rename();
    }

    public void Rename() => gameObject.name = _objNameStart + "_" + No;

    public List<int> GetCandidateNumber()
    {
        var used = GetPointNumbrers();
        var list = new List<int>();
        for (int n = _numberOrigin; n <= _numberMax; n++)
            if (used.BinarySearch(n) < 0) list.Add(n);
        return list;
    }

    public List<int> GetAllNumber()
    {
        var list = new List<int>();
        for (int n = _numberOrigin; n <= _numberMax; n++) list.Add(n);
        return list;
    }

    /// <summary>Sorted numbers of the other points of this kind.</summary>
    public List<int> GetPointNumbrers()
    {
        var numbers = new List<int>();
        if (_folderName.Length > 0)
        {
            var scene = gameObject.scene;
            if (scene.IsValid())
            {
                foreach (var root in scene.GetRootGameObjects())
                {
                    if (!root.name.StartsWith(EventLayerPrefix, StringComparison.Ordinal)) continue;
                    var folder = root.transform.Find(_folderName);
                    if (folder is null) continue;
                    for (int i = 0; i < folder.childCount; i++)
                        AddNumber(numbers, folder.GetChild(i).gameObject);
                }
            }
        }
        else
        {
            foreach (var go in GameObject.FindGameObjectsWithTag(_tagName, includeInactive: true))
                AddNumber(numbers, go);
        }
        numbers.Sort();
        return numbers;
    }

    private void AddNumber(List<int> numbers, GameObject go)
    {
        if (go == gameObject || !go.CompareTag(_tagName)) return;
        var point = go.GetComponent<PointBase>();
        if (point != null && point != this) numbers.Add(point.No);
    }
}
