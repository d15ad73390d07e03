using System.Globalization;
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>The model folder of a preview: shows an item's 3D model from "Prefabs/Collections/col_NNN".</summary>
public class CollectionPreview : MonoBehaviour
{
    public const string MODEL_PATH = "Prefabs/Collections/col_";
    [SerializeField] internal bool _isInitRotate;

    public static string ModelPath(int id) => MODEL_PATH + id.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The shown model, or null when the item has none.</summary>
    public GameObject? Show(int collectionId, float magnification)
    {
        var template = Resources.Load<Template>(ModelPath(collectionId));
        if (template == null) return null;
        var model = EngineObject.Instantiate(template.root, transform);
        SetLayer(model.transform, gameObject.layer);
        var rotation = model.AddComponent<VoxelRotateion>();
        rotation.SetIsInitRotate(_isInitRotate);
        model.transform.localScale *= magnification;
        return model;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}

/// <summary>Turns a shown model about the vertical: a start offset, then steadily while asked.</summary>
public class VoxelRotateion : MonoBehaviour
{
    public bool isRotate;
    [SerializeField] internal bool _isInitRotate;
    [SerializeField] internal Vector3 _rotate = new(0f, 20f, 0f);
    private bool _started;

    protected override void Awake()
    {
        // The magnification applies to unit scale, at the folder's centre.
        transform.localScale = Vector3.One;
        transform.localPosition = Vector3.Zero;
    }

    public void SetIsInitRotate(bool value) => _isInitRotate = value;

    public void StartRotate() => isRotate = true;

    public void StopRotate() => isRotate = false;

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            if (_isInitRotate) transform.Rotate(_rotate * -1.5f);
        }
        if (isRotate) transform.Rotate(_rotate * Time.deltaTime);
    }
}
