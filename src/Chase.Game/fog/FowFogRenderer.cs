/*
 * Puts one plane under this object at Start, a copy of the template if set or else one built in
 * code, and then hands its material the grid's current fog image every frame.
 */
namespace Chase.Game;

/// <summary>Lays the fog texture on a plane over the fogged area.</summary>
public class FowFogRenderer : MonoBehaviour
{
    public FowManager? fowManager;
    /// <summary>The plane template: a 2×2 plane, scaled here to the fog's size.</summary>
    public GameObject? fogPlane;
    [NonSerialized] public Material? material;

    protected override void Start()
    {
        fowManager ??= FowManager.instance;
        if (fowManager == null) return;
        GameObject plane;
        if (fogPlane != null) plane = Instantiate(fogPlane, transform);
        else
        {
            plane = new GameObject("FogPlane");
            plane.transform.SetParent(transform, false);
            plane.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Plane(2f, 2f, 1);
            plane.AddComponent<MeshRenderer>().sharedMaterial = new Material(Material.Transparent) { name = "Fog" };
        }
        plane.transform.localPosition = Vector3.Zero;
        // The built plane is 2 units wide, so half the fog size is the right scale: a FogSizeX of
        // 10 gives 5.
        plane.transform.localScale = new Vector3(fowManager.FogSizeX * 0.5f, 1f, fowManager.FogSizeY * 0.5f);
        material = plane.GetComponentInChildren<Renderer>()?.sharedMaterial;
    }

    protected override void Update()
    {
        // The map stays null until FowManager.InitMap has run, so the texture is looked up again
        // each frame.
        var tex = fowManager?.map?.curTexture;
        if (tex != null && material != null) material.SetTexture("_MainTex", tex);
    }
}
