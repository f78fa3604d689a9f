namespace Chase.Game;

/// <summary>
/// Draws the main menu's character model into a render texture shown by a raw image: a camera in front of the
/// model's holder and a light, the texture sized to the image's pixels so it stays sharp at any window size.
/// </summary>
public sealed class ModelStage
{
    /// <summary>Where the camera sits in front of the holder, in character units (the model faces the camera).</summary>
    public static readonly Vector3 CameraOffset = new(0f, 0.026f, 0.33f);

    private RawImage? _view;
    private Transform? _holder;
    private Camera? _camera;
    private RenderTexture? _texture;
    private GameObject? _light;

    public Camera? camera => _camera;

    public void Build(RawImage view, Transform holder)
    {
        _view = view;
        _holder = holder;
        // in world space: the canvas scales x and y only, and the camera must keep the model's proportions
        var camGo = new GameObject("ModelCamera");
        camGo.transform.rotation = Quaternion.Euler(6f, 180f, 0f);
        _camera = camGo.AddComponent<Camera>();
        _camera.fieldOfView = 30f;
        _camera.nearClipPlane = 10f;
        _camera.farClipPlane = 100000f;
        _camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        _camera.depth = -10;
        _light = new GameObject("ModelLight");
        _light.transform.SetParent(camGo.transform, false);
        _light.transform.localRotation = Quaternion.Euler(35f, -25f, 0f);
        _light.AddComponent<Light>().intensity = 1.15f;
        if (RenderSettings.ambientLight.r < 0.3f) RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.52f);
        Fit();
    }

    /// <summary>Makes a new texture when the image's size on screen changed.</summary>
    public void Fit()
    {
        if (_view?.transform is not RectTransform rt || _camera == null) return;
        if (_holder != null)
        {
            // the holder turns the character units into the form's pixels; the camera keeps that distance
            float s = _holder.lossyScale.X;
            _camera.transform.position = _holder.position + CameraOffset * s;
        }
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        int w = Math.Clamp((int)MathF.Round(corners[2].X - corners[0].X), 16, 4096);
        int h = Math.Clamp((int)MathF.Round(corners[2].Y - corners[0].Y), 16, 4096);
        if (_texture != null && _texture.width == w && _texture.height == h) return;
        _texture?.Release();
        _texture = new RenderTexture(w, h, 24) { name = "MenuModel" };
        _camera.targetTexture = _texture;
        _view.texture = _texture;
    }

    public void Release()
    {
        _texture?.Release();
        _texture = null;
    }
}
